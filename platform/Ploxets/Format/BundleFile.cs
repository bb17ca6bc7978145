using System.Buffers.Binary;
using System.Text;

namespace Ploxets;

/// <summary>
/// A bundle file: "PLXB", a 16-bit format number, 16 bits zero, a 32-bit entry count, then per entry a 16-bit path
/// length, the path (UTF-8) and a 32-bit data length; then the entries' data in the same order. Little-endian.
/// </summary>
public sealed class BundleFile
{
    /// <summary>The first four bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "PLXB"u8;

    /// <summary>The bundle format this system reads and writes.</summary>
    public const ushort Format = 1;

    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _entries;

    private BundleFile(string name, byte[] data, Dictionary<string, (int, int)> entries)
    {
        Name = name;
        _data = data;
        _entries = entries;
    }

    /// <summary>The bundle's file name.</summary>
    public string Name { get; }

    /// <summary>The paths of the entries.</summary>
    public IEnumerable<string> Paths => _entries.Keys;

    /// <summary>The size of the bundle file.</summary>
    public long Size => _data.Length;

    /// <summary>Reads a bundle's table; throws <see cref="PackageFormatException"/> for a damaged, truncated or foreign file.</summary>
    public static BundleFile Parse(string name, byte[] data)
    {
        ReadOnlySpan<byte> s = data;
        if (s.Length < 12 || !s[..4].SequenceEqual(Magic))
        {
            throw new PackageFormatException($"The bundle {name} is not a bundle file.");
        }

        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (format != Format)
        {
            throw new PackageFormatException($"The bundle {name} has format {format}; this player reads format {Format}.");
        }

        uint count = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
        if (count > (uint)(s.Length / 6))
        {
            throw new PackageFormatException($"The bundle {name} is damaged (entry count).");
        }

        var table = new List<(string Path, int Length)>((int)count);
        int pos = 12;
        for (uint i = 0; i < count; i++)
        {
            if (pos + 2 > s.Length)
            {
                throw Truncated(name);
            }

            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(s[pos..]);
            pos += 2;
            if (pos + pathLength + 4 > s.Length)
            {
                throw Truncated(name);
            }

            string path;
            try
            {
                path = new UTF8Encoding(false, true).GetString(s.Slice(pos, pathLength));
            }
            catch (DecoderFallbackException ex)
            {
                throw new PackageFormatException($"The bundle {name} is damaged (entry name).", ex);
            }

            pos += pathLength;
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(s[pos..]);
            pos += 4;
            if (length > int.MaxValue)
            {
                throw Truncated(name);
            }

            table.Add((path, (int)length));
        }

        var entries = new Dictionary<string, (int, int)>(table.Count, StringComparer.Ordinal);
        long offset = pos;
        foreach ((string path, int length) in table)
        {
            if (offset + length > s.Length)
            {
                throw Truncated(name);
            }

            if (!entries.TryAdd(path, ((int)offset, length)))
            {
                throw new PackageFormatException($"The bundle {name} holds {path} twice.");
            }

            offset += length;
        }

        if (offset != s.Length)
        {
            throw new PackageFormatException($"The bundle {name} has bytes after its last entry.");
        }

        return new BundleFile(name, data, entries);
    }

    /// <summary>True when the bundle holds an entry of that path.</summary>
    public bool Contains(string path) => _entries.ContainsKey(path);

    /// <summary>A copy of an entry's bytes; throws <see cref="PackageFormatException"/> when the bundle lacks it.</summary>
    public byte[] Read(string path)
    {
        if (!_entries.TryGetValue(path, out (int Offset, int Length) e))
        {
            throw new PackageFormatException($"The bundle {Name} does not hold {path}.");
        }

        return _data.AsSpan(e.Offset, e.Length).ToArray();
    }

    /// <summary>Writes a bundle of entries in the given order.</summary>
    public static byte[] Write(IReadOnlyList<(string Path, byte[] Data)> entries)
    {
        using var ms = new MemoryStream();
        Span<byte> b4 = stackalloc byte[4];
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(b4, Format);
        ms.Write(b4[..2]);
        ms.Write([0, 0]);
        BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)entries.Count);
        ms.Write(b4);
        foreach ((string path, byte[] data) in entries)
        {
            byte[] p = Encoding.UTF8.GetBytes(path);
            BinaryPrimitives.WriteUInt16LittleEndian(b4, checked((ushort)p.Length));
            ms.Write(b4[..2]);
            ms.Write(p);
            BinaryPrimitives.WriteUInt32LittleEndian(b4, (uint)data.Length);
            ms.Write(b4);
        }

        foreach ((_, byte[] data) in entries)
        {
            ms.Write(data);
        }

        return ms.ToArray();
    }

    private static PackageFormatException Truncated(string name) => new($"The bundle {name} is truncated.");
}
