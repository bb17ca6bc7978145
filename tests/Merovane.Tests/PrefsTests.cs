using System.Text;
using System.Text.Json;
using Merovane;
using TestSupport;

namespace Merovane.Tests;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never share a folder, while
    /// engines started within one case do.
    /// </summary>
    private readonly string _persist = Path.Combine(Path.GetTempPath(), "merovane-prefs-tests", Guid.NewGuid().ToString("N"));

    private string StoreFile => Path.Combine(_persist, Prefs.FileName);

    private EngineRig StartEngine() => EngineRig.Start(o => o.PersistentDataPath = _persist);

    public void Dispose()
    {
        // Deleting a missing folder throws, and the folder may not exist if a test fails before
        // anything is written.
        if (Directory.Exists(_persist))
        {
            Directory.Delete(_persist, recursive: true);
        }
    }

    [Fact]
    public void ValuesSurviveARestartOfTheEngine()
    {
        using (StartEngine())
        {
            Prefs.SetInt("firstEnter", 1);
            Prefs.SetInt("isLocalServer", -7);
            // Writes the same key again; the later value, 2, must be the one found after the
            // restart.
            Prefs.SetInt("firstEnter", 2);
        }

        using (StartEngine())
        {
            Assert.Equal(2, Prefs.GetInt("firstEnter"));
            Assert.Equal(-7, Prefs.GetInt("isLocalServer"));
            Assert.True(Prefs.HasKey("isLocalServer"));
            Assert.False(Prefs.HasKey("never set"));
            Assert.Equal(9, Prefs.GetInt("never set", 9));
        }
    }

    [Fact]
    public void EveryChange_IsOnDiskAtOnce_WithNoTemporaryFileLeftBehind()
    {
        using var engine = StartEngine();
        Prefs.SetInt("a", 5);

        // The engine is still running here, so the value cannot be waiting for shutdown to be
        // written.
        Dictionary<string, int>? onDisk = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(StoreFile));
        Assert.Equal(5, onDisk!["a"]);
        // Compares the whole folder listing, so any leftover beside the store fails the test.
        Assert.Equal(new[] { Prefs.FileName }, Directory.GetFiles(_persist).Select(Path.GetFileName));

        Prefs.DeleteKey("a");
        Assert.Empty(JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(StoreFile))!);
    }

    [Theory]
    [InlineData("{\"firstEnter\": 1,")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"firstEnter\": \"yes\"}")]
    [InlineData("")]
    [InlineData("\u0000\u0001\u0002garbage")]
    public void ADamagedStore_IsReportedInTheLog_ReadAsEmpty_AndReplacedByTheNextWrite(string damaged)
    {
        Directory.CreateDirectory(_persist);
        File.WriteAllText(StoreFile, damaged, new UTF8Encoding(false));

        using (EngineRig engine = StartEngine())
        {
            Assert.False(Prefs.HasKey("firstEnter"));
            Assert.Equal(3, Prefs.GetInt("firstEnter", 3));
            string report = Assert.Single(engine.MessagesAt(LogType.Error), m => m.Contains(Prefs.FileName));
            Assert.Contains("damaged", report);
            Assert.Equal(damaged, File.ReadAllText(StoreFile + ".damaged"));

            Prefs.SetInt("firstEnter", 1);
        }

        using (EngineRig engine = StartEngine())
        {
            Assert.Equal(1, Prefs.GetInt("firstEnter"));
            Assert.Empty(engine.MessagesAt(LogType.Error));
        }
    }

    [Fact]
    public void AStaleTemporaryFileFromAnInterruptedWrite_DoesNotDisturbTheStore()
    {
        using (StartEngine())
        {
            Prefs.SetInt("kept", 11);
        }

        File.WriteAllText(StoreFile + ".tmp", "{\"kept\": 9");
        using (EngineRig engine = StartEngine())
        {
            Assert.Equal(11, Prefs.GetInt("kept"));
            Prefs.SetInt("other", 1);
            Assert.Empty(engine.MessagesAt(LogType.Error));
        }

        using (StartEngine())
        {
            Assert.Equal(11, Prefs.GetInt("kept"));
            Assert.Equal(1, Prefs.GetInt("other"));
        }
    }
}
