using Launcher.HotUpdate;
using Merovane;

namespace Launcher.Tests.HotUpdate;

public sealed class PackageSideTypesTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test, since xUnit creates a new instance per test, so parallel
    /// runs cannot touch each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "launcher-tests", "bundle-" + Guid.NewGuid().ToString("N"));

    public PackageSideTypesTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The streams are closed by then, because their using scopes end with the test method; on
    /// Windows an open file would make the delete fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Read_AtTheEndOfTheFile_ReturnsZeroAndLeavesTheBuffer()
    {
        string path = Scrambled(Plain(5));
        using var stream = new BundleStream(path, FileMode.Open);
        stream.Seek(0, SeekOrigin.End);
        // If the XOR ran over the requested 8 bytes and not over the 0 that were read, these
        // markers would change.
        byte[] buffer = Enumerable.Repeat((byte)0x77, 8).ToArray();
        Assert.Equal(0, stream.Read(buffer, 0, 8));
        Assert.All(buffer, b => Assert.Equal(0x77, b));
    }

    [Fact]
    public void Read_WithAnOffset_ChangesOnlyTheBytesDelivered()
    {
        byte[] plain = Plain(100);
        using var stream = new BundleStream(Scrambled(plain), FileMode.Open, FileAccess.Read, FileShare.Read);
        // 20 bytes go to positions 10 to 29. The markers on both sides catch an XOR that starts at
        // 0 or runs to the end of the buffer.
        byte[] buffer = Enumerable.Repeat((byte)0x55, 40).ToArray();
        Assert.Equal(20, stream.Read(buffer, 10, 20));
        Assert.Equal(plain[..20], buffer[10..30]);
        Assert.All(buffer[..10], b => Assert.Equal(0x55, b));
        Assert.All(buffer[30..], b => Assert.Equal(0x55, b));
    }

    [Fact]
    public void Read_ShortOfTheCount_ChangesOnlyTheBytesDelivered()
    {
        byte[] plain = Plain(7);
        using var stream = new BundleStream(Scrambled(plain), FileMode.Open);
        byte[] buffer = new byte[64];
        // 50 bytes are asked for and 7 exist, so the XOR must follow the returned count, not the
        // requested one.
        Assert.Equal(7, stream.Read(buffer, 3, 50));
        Assert.Equal(plain, buffer[3..10]);
        Assert.All(buffer[..3], b => Assert.Equal(0, b));
        Assert.All(buffer[10..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Unscrambling must not depend on where a read begins. 3, 31, 64 and 4097 do not divide
    /// 10,000, so their last read is a short one: with 4097 the reads ask for 4097, 4097 and 1806
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(31)]
    [InlineData(64)]
    [InlineData(4097)]
    public void Read_InPieces_GivesTheSameBytesAsInOnePiece(int piece)
    {
        byte[] plain = Plain(10_000);
        string path = Scrambled(plain);
        byte[] whole = new byte[plain.Length];
        using (var stream = new BundleStream(path, FileMode.Open))
        {
            stream.ReadExactly(whole, 0, whole.Length);
        }

        byte[] pieces = new byte[plain.Length];
        using (var stream = new BundleStream(path, FileMode.Open))
        {
            int at = 0;
            int n;
            // Math.Min keeps the request inside the array. Once it is full the count is 0, Read
            // returns 0 and the loop ends.
            while ((n = stream.Read(pieces, at, Math.Min(piece, pieces.Length - at))) > 0)
            {
                at += n;
            }

            Assert.Equal(plain.Length, at);
        }

        Assert.Equal(plain, whole);
        Assert.Equal(plain, pieces);
    }

    [Fact]
    public async Task EveryReadPathOfTheStream_Unscrambles()
    {
        byte[] plain = Plain(300);
        string path = Scrambled(plain);
        // What the stream gives differs from the file's own bytes at every position: the read does transform them.
        byte[] raw = File.ReadAllBytes(path);
        byte[] read = new byte[raw.Length];
        using (var stream = new BundleStream(path, FileMode.Open))
        {
            stream.ReadExactly(read, 0, read.Length);
        }

        Assert.Equal(plain, read);
        Assert.All(raw.Zip(read), pair => Assert.NotEqual(pair.First, pair.Second));

        using (var stream = new BundleStream(path, FileMode.Open))
        {
            Assert.Equal(plain[0], stream.ReadByte());
            byte[] span = new byte[10];
            stream.ReadExactly(span.AsSpan());
            Assert.Equal(plain[1..11], span);
            byte[] rest = new byte[289];
            Assert.Equal(289, await stream.ReadAsync(rest.AsMemory(0, 289)));
            Assert.Equal(plain[11..], rest);
        }

        using (var stream = new BundleStream(path, FileMode.Open))
        using (var copy = new MemoryStream())
        {
            stream.Seek(100, SeekOrigin.Begin);
            stream.CopyTo(copy);
            Assert.Equal(plain[100..], copy.ToArray());
            Assert.Equal(-1, stream.ReadByte());
        }

        using (var stream = new BundleStream(path, FileMode.Open))
        using (var copy = new MemoryStream())
        {
            await stream.CopyToAsync(copy);
            Assert.Equal(plain, copy.ToArray());
        }
    }

    /// <summary>
    /// Writing is not the mirror of reading: bytes written here and read back through the same
    /// class would come out changed.
    /// </summary>
    [Fact]
    public void Writes_AreStoredAsGiven()
    {
        string path = Path.Combine(_root, "written.bin");
        byte[] plain = Plain(50);
        using (var stream = new BundleStream(path, FileMode.Create))
        {
            stream.Write(plain, 0, plain.Length);
        }

        Assert.Equal(plain, File.ReadAllBytes(path));
    }

    [Fact]
    public void Read_WithBadArguments_FailsLikeTheFileStream()
    {
        using var stream = new BundleStream(Scrambled(Plain(10)), FileMode.Open);
        Assert.Throws<ArgumentNullException>(() => stream.Read(null!, 0, 1));
        // Offset 2 plus count 3 is 5, past the end of a 4-byte array. ThrowsAny also accepts
        // derived types such as ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => stream.Read(new byte[4], 2, 3));
        Assert.ThrowsAny<ArgumentException>(() => stream.Read(new byte[4], -1, 1));
    }

    [Fact]
    public void NewBuildinFileManifest_HoldsAnEmptyList_AndStoresItsElements()
    {
        var manifest = new BuildinFileManifest();
        Assert.Empty(manifest.BuildinFiles);

        manifest.BuildinFiles.Add(new BuildinFileManifest.Element { PackageName = "DefaultPackage", FileName = "a.bundle", FileCRC32 = "1A2B3C4D" });
        // Encoding and decoding once shows that the list and all three fields of an element are
        // really stored.
        var loaded = (BuildinFileManifest)AssetCodec.DecodeData("manifest", AssetCodec.EncodeData(manifest));
        BuildinFileManifest.Element element = Assert.Single(loaded.BuildinFiles);
        Assert.Equal(("DefaultPackage", "a.bundle", "1A2B3C4D"), (element.PackageName, element.FileName, element.FileCRC32));
    }

    [Fact]
    public void GroupName_FormatsAsTheLocationPrefix()
    {
        // The enum member's name becomes part of the text, so renaming a member would change every
        // location built from it.
        Assert.Equal("HotGroup_GameApp", GroupName.HotGroup + "_GameApp");
        Assert.Equal(8, (int)GroupName.AnimationGroup);
        Assert.Equal("plox", StreamingAssetsDefine.RootFolderName);
    }

    /// <summary>
    /// The values run 3, 10, 17 and wrap at 256. Because 7 is odd, 256 bytes pass before the
    /// pattern repeats, so a shifted or swapped read does not go unnoticed.
    /// </summary>
    private static byte[] Plain(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// XOR with the same key undoes itself, so this is what the stream must reverse. The file is
    /// written with File, since BundleStream would store the bytes unscrambled.
    /// </summary>
    private string Scrambled(byte[] plain)
    {
        string path = Path.Combine(_root, Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, plain.Select(b => (byte)(b ^ BundleStream.KEY)).ToArray());
        return path;
    }
}
