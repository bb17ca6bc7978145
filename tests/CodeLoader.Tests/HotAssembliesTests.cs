using System.Reflection;
using System.Runtime.Loader;
using Merovane;
using TestSupport;

namespace CodeLoader.Tests;

public sealed class HotAssembliesTests
{
    [Fact]
    public void Loaded_types_resolve_by_name_and_share_the_engine_types_already_loaded()
    {
        // This lookup does not go through HotAssemblies; null shows that ordinary probing cannot
        // find the fixture, so the later resolve must come from the loaded bytes.
        Assert.Null(Type.GetType("SampleEntry.EntryComponent, SampleEntry"));

        Assembly loaded = HotAssemblies.Load(ImagePatch.SampleEntry());

        Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(loaded));
        Type? entry = TypeResolver.Resolve("SampleEntry.EntryComponent");
        Assert.NotNull(entry);
        Assert.Same(loaded, entry.Assembly);
        // Its base type is the engine's own, not a second copy of the engine.
        Assert.Same(typeof(ScriptComponent), entry.BaseType);
    }

    [Fact]
    public void The_same_image_loaded_again_gives_the_same_assembly()
    {
        byte[] image = ImagePatch.SampleEntry();

        // Assert.Same compares references, so the second load has to hand back the first Assembly
        // object.
        Assert.Same(HotAssemblies.Load(image), HotAssemblies.Load(image));
    }

    [Fact]
    public void Another_build_of_a_loaded_name_loads_beside_it_and_becomes_the_newest()
    {
        Assembly first = HotAssemblies.Load(ImagePatch.SampleEntry());
        // Name and version stay as they were; only the module version id tells the two builds
        // apart.
        byte[] rebuilt = ImagePatch.WithNewModuleVersionId(ImagePatch.SampleEntry());

        Assembly second = HotAssemblies.Load(rebuilt);

        Assert.NotSame(first, second);
        Assert.NotEqual(first.ManifestModule.ModuleVersionId, second.ManifestModule.ModuleVersionId);
        Assert.Same(second, HotAssemblies.Find("SampleEntry"));
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
    }

    [Fact]
    public void The_bytes_given_are_loaded_even_when_the_default_context_could_find_that_name()
    {
        // CodeLoader itself is on the default context's list; a rebuilt image of it must still come from the bytes.
        Assembly own = typeof(HotAssemblies).Assembly;
        // Major version 42 marks the patched bytes, so a result taken from the running CodeLoader
        // would show up in the version check.
        byte[] rebuilt = ImagePatch.WithMajorVersion(ImagePatch.WithNewModuleVersionId(File.ReadAllBytes(own.Location)), 42);

        Assembly loaded = HotAssemblies.Load(rebuilt);

        Assert.NotSame(own, loaded);
        Assert.Equal(42, loaded.GetName().Version!.Major);
    }

    [Fact]
    public void Bytes_that_are_no_assembly_fail_with_a_bad_image_error()
    {
        Assert.Throws<BadImageFormatException>(() => HotAssemblies.Load("not an assembly"u8.ToArray()));
    }
}
