/*
 * Writes data assets as files into the built-in resource folder and reads them back with
 * BuiltIn.Load, to pin what survives storage and what is refused. WriteResource needs the data
 * path of a running engine, so each test starts one first. Files are written with the .asset
 * extension but asked for without it.
 */
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class DataAssetTests
{
    public sealed class LevelTable : DataAsset
    {
        public int Level;
        public string Title = "";
        public List<int> Scores = new();
        public AppPlatform Target;
        public float Scale = 1f;

        /// <summary>
        /// A property, not a public field, so it is left out of storage: 99 goes in and 0 comes
        /// back.
        /// </summary>
        public int NotSaved { get; set; }
    }

    private static string WriteResource(EngineRig engine, string path, byte[] bytes)
    {
        string file = Path.Combine(engine.DataPath, BuiltIn.FolderName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    [Fact]
    public void ADataAsset_IsStoredAndLoadedBackWithItsPublicFields()
    {
        using var engine = EngineRig.Start();
        var table = new LevelTable { Level = 12, Title = "第一关", Scores = { 3, 1, 4 }, Target = AppPlatform.Android, Scale = 0.5f, NotSaved = 99 };
        WriteResource(engine, "tables/levels.asset", AssetCodec.EncodeData(table));

        LevelTable? loaded = BuiltIn.Load<LevelTable>("tables/levels");

        Assert.NotNull(loaded);
        Assert.NotSame(table, loaded);
        // The table was given no name; "levels" comes from the file name without folder and
        // extension.
        Assert.Equal("levels", loaded!.Name);
        Assert.Equal(12, loaded.Level);
        Assert.Equal("第一关", loaded.Title);
        Assert.Equal(new[] { 3, 1, 4 }, loaded.Scores);
        Assert.Equal(AppPlatform.Android, loaded.Target);
        Assert.Equal(0.5f, loaded.Scale);
        Assert.Equal(0, loaded.NotSaved);
        Assert.Empty(engine.MessagesAt(LogType.Warning));
        // Asking for the base type still gives an object of the stored type.
        Assert.IsType<LevelTable>(BuiltIn.Load<DataAsset>("tables/levels"));
        Assert.Same(loaded, BuiltIn.Load<LevelTable>("tables/levels"));
    }

    [Fact]
    public void ADataAssetAskedForAsAnotherDataType_IsNotHandedOut()
    {
        using var engine = EngineRig.Start();
        WriteResource(engine, "t.asset", AssetCodec.EncodeData(new LevelTable { Level = 1 }));

        // A mismatch gives null instead of a cast exception, both for another data type and for an
        // asset that is no DataAsset.
        Assert.Null(BuiltIn.Load<OtherData>("t"));
        Assert.Null(BuiltIn.Load<BytesAsset>("t"));
    }

    public sealed class OtherData : DataAsset
    {
        public int X;
    }

    /// <summary>
    /// The rows fail for different reasons: an unknown type, no type, broken JSON and a type that
    /// is not a data asset. The third text lacks its last closing brace.
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"No.Such.Type\", \"fields\": {}}", "not loaded")]
    [InlineData("{\"fields\": {}}", "without type")]
    [InlineData("{\"type\": \"Merovane.Tests.DataAssetTests+LevelTable\", \"fields\": {\"Level\": \"x\"}", "damaged")]
    [InlineData("{\"type\": \"Merovane.BytesAsset\", \"fields\": {}}", "not a data asset type")]
    public void ADamagedDataAsset_LoadsAsNothing_AndIsReported(string stored, string reason)
    {
        using var engine = EngineRig.Start();
        WriteResource(engine, "bad.asset", System.Text.Encoding.UTF8.GetBytes(stored));

        Assert.Null(BuiltIn.Load<LevelTable>("bad"));
        // The message must name the resource as well as the reason, so that a bad file can be
        // found from the log.
        Assert.Contains(engine.MessagesAt(LogType.Error), m => m.Contains("bad") && m.Contains(reason));
    }
}
