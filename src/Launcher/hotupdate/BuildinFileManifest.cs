using Merovane;

namespace Launcher.HotUpdate;

/// <summary>A data asset listing the package files built into the application.</summary>
public class BuildinFileManifest : DataAsset
{
    /// <summary>The built-in files; never null.</summary>
    public List<Element> BuildinFiles = new();

    /// <summary>One built-in package file.</summary>
    [Serializable]
    public class Element
    {
        /// <summary>The asset package the file belongs to.</summary>
        public string PackageName = "";

        /// <summary>The file name.</summary>
        public string FileName = "";

        /// <summary>The file's CRC-32 as text.</summary>
        public string FileCRC32 = "";
    }
}
