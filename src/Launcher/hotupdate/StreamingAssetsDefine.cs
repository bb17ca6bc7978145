namespace Launcher.HotUpdate;

/// <summary>Names of the package files built into the application.</summary>
public class StreamingAssetsDefine
{
    /// <summary>The root folder of the built-in package files, the asset package's own default as well.</summary>
    public const string RootFolderName = "plox";
}
