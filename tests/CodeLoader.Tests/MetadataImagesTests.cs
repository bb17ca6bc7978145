using System.Reflection;
using System.Reflection.Metadata;
using TestSupport;

namespace CodeLoader.Tests;

public sealed class MetadataImagesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each starts from an
    /// empty registry. The assertions that Registered is empty depend on this.
    /// </summary>
    public MetadataImagesTests() => MetadataImages.Reset();

    public void Dispose() => MetadataImages.Reset();

    [Theory]
    [InlineData("mscorlib.dll", "mscorlib")]
    [InlineData("System.dll", "System")]
    [InlineData("System.Core.dll", "System.Core")]
    public void Superset_load_of_a_runtime_assembly_image_is_accepted_and_kept(string file, string assembly)
    {
        byte[] image = ImagePatch.RuntimeImage(file);

        Assert.Equal(MetadataResult.OK, MetadataImages.Load(image, MetadataMode.Superset));

        MetadataImage? kept = MetadataImages.Find(assembly);
        Assert.NotNull(kept);
        Assert.Equal(MetadataMode.Superset, kept.Mode);
        // Compares contents, not references, so the registry may hold its own copy.
        Assert.Equal(image, kept.Bytes.ToArray());
    }

    [Fact]
    public void An_image_of_a_loaded_assembly_is_accepted_in_exact_mode()
    {
        // The bytes are read from the file the running assembly was loaded from, so the versions
        // agree whichever runtime runs the test.
        Assembly loaded = typeof(MetadataReader).Assembly;

        Assert.Equal(MetadataResult.OK, MetadataImages.Load(File.ReadAllBytes(loaded.Location), MetadataMode.Exact));
        Assert.Equal(loaded.GetName().Version, MetadataImages.Find("System.Reflection.Metadata")!.Version);
    }

    [Fact]
    public void Another_version_is_refused_in_exact_mode_and_accepted_in_superset_mode()
    {
        // The name stays "System", so only the version can cause the refusal.
        byte[] other = ImagePatch.WithMajorVersion(ImagePatch.RuntimeImage("System.dll"), 99);

        Assert.Equal(MetadataResult.VersionMismatch, MetadataImages.Load(other, MetadataMode.Exact));
        // Has to be checked before the Superset load below, which registers an image under the
        // same name.
        Assert.Null(MetadataImages.Find("System"));

        Assert.Equal(MetadataResult.OK, MetadataImages.Load(other, MetadataMode.Superset));
        Assert.Equal(99, MetadataImages.Find("System")!.Version.Major);
    }

    [Fact]
    public void A_later_image_of_the_same_name_replaces_the_earlier_one()
    {
        byte[] first = ImagePatch.RuntimeImage("System.Core.dll");
        byte[] second = ImagePatch.WithMajorVersion(first, 7);

        Assert.Equal(MetadataResult.OK, MetadataImages.Load(first, MetadataMode.Superset));
        Assert.Equal(MetadataResult.OK, MetadataImages.Load(second, MetadataMode.Superset));

        // Fails if both images were kept, which would happen if the version were part of the key.
        Assert.Single(MetadataImages.Registered, i => i.AssemblyName == "System.Core");
        Assert.Equal(second, MetadataImages.Find("System.Core")!.Bytes.ToArray());
    }

    [Fact]
    public void An_image_naming_an_assembly_the_runtime_lacks_is_refused()
    {
        // Turns mscorlib into mscorliq. The length is unchanged, so the rest of the image stays
        // readable and only the name is unknown.
        byte[] unknown = ImagePatch.WithLastNameCharacter(ImagePatch.RuntimeImage("mscorlib.dll"), 'q');

        Assert.Equal(MetadataResult.UnknownAssembly, MetadataImages.Load(unknown, MetadataMode.Superset));
        Assert.Empty(MetadataImages.Registered);
    }

    public static TheoryData<byte[]?, MetadataResult> BadImages()
    {
        byte[] real = ImagePatch.RuntimeImage("System.dll");
        // Null and empty input share one code. The last row starts like a real image but breaks
        // off after a third, so a check of the first bytes alone would not catch it.
        return new()
        {
            { null, MetadataResult.EmptyImage },
            { Array.Empty<byte>(), MetadataResult.EmptyImage },
            { "this is not an assembly"u8.ToArray(), MetadataResult.BadImageFormat },
            { real[..(real.Length / 3)], MetadataResult.BadImageFormat },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bytes_that_are_no_assembly_image_are_refused_with_a_named_code(byte[]? bytes, MetadataResult expected)
    {
        Assert.Equal(expected, MetadataImages.Load(bytes, MetadataMode.Superset));
        Assert.Empty(MetadataImages.Registered);
    }

    [Fact]
    public void An_undefined_mode_is_refused()
    {
        // The image itself is one that Superset mode accepts, so the refusal can only come from
        // the mode.
        Assert.Equal(MetadataResult.InvalidMode, MetadataImages.Load(ImagePatch.RuntimeImage("System.dll"), (MetadataMode)5));
    }
}
