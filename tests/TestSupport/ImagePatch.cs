using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace TestSupport;

/// <summary>Copies of real assembly images with one field of their metadata changed in place.</summary>
public static class ImagePatch
{
    /// <summary>An assembly image of the run time's own folder.</summary>
    public static byte[] RuntimeImage(string fileName) =>
        File.ReadAllBytes(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), fileName));

    /// <summary>The sample game assembly built beside the tests.</summary>
    public static byte[] SampleEntry() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "SampleEntry.dll"));

    /// <summary>The same image with the assembly's major version replaced.</summary>
    public static byte[] WithMajorVersion(byte[] image, ushort major)
    {
        byte[] copy = (byte[])image.Clone();
        using var pe = new PEReader(ImmutableArray.Create(image));
        MetadataReader reader = pe.GetMetadataReader();
        // An assembly row starts with the 4-byte hash algorithm, then the major version.
        int offset = pe.PEHeaders.MetadataStartOffset + reader.GetTableMetadataOffset(TableIndex.Assembly) + 4;
        BitConverter.TryWriteBytes(copy.AsSpan(offset, 2), major);
        return copy;
    }

    /// <summary>The same image with the assembly name's last character replaced.</summary>
    public static byte[] WithLastNameCharacter(byte[] image, char last)
    {
        byte[] copy = (byte[])image.Clone();
        using var pe = new PEReader(ImmutableArray.Create(image));
        MetadataReader reader = pe.GetMetadataReader();
        StringHandle name = reader.GetAssemblyDefinition().Name;
        int length = reader.GetString(name).Length;
        int offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.String) + MetadataTokens.GetHeapOffset(name) + length - 1;
        copy[offset] = (byte)last;
        return copy;
    }

    /// <summary>The same image with a fresh module version id: another build of the same assembly.</summary>
    public static byte[] WithNewModuleVersionId(byte[] image)
    {
        byte[] copy = (byte[])image.Clone();
        using var pe = new PEReader(ImmutableArray.Create(image));
        MetadataReader reader = pe.GetMetadataReader();
        GuidHandle mvid = reader.GetModuleDefinition().Mvid;
        // Guid heap indices count 16-byte entries from 1.
        int offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Guid) + ((MetadataTokens.GetHeapOffset(mvid) - 1) * 16);
        Guid.NewGuid().TryWriteBytes(copy.AsSpan(offset, 16));
        return copy;
    }
}
