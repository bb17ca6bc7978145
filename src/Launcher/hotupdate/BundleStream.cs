using System.Buffers;
using System.Numerics;

namespace Launcher.HotUpdate;

/// <summary>
/// A file stream that unscrambles what it reads by exclusive or with <see cref="KEY"/>; writes are stored as given.
/// Every read path of the stream (spans, single bytes, asynchronous reads, copies) comes through <see cref="Read(byte[], int, int)"/>.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The scramble byte; whatever scrambles files for this stream must use the same value.</summary>
    public const byte KEY = 0x9E;

    /// <summary>Opens the file exactly as the base file stream does with these arguments.</summary>
    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    /// <summary>Opens the file with the base file stream's default access and sharing for the open mode.</summary>
    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    /// <summary>Reads at most count bytes into array from offset and unscrambles exactly the bytes delivered; 0 at the end of the file.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        int read = base.Read(array, offset, count);
        Span<byte> span = array.AsSpan(offset, read);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var key = new Vector<byte>(KEY);
            for (; i <= span.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                (new Vector<byte>(span[i..]) ^ key).CopyTo(span[i..]);
            }
        }

        for (; i < span.Length; i++)
        {
            span[i] ^= KEY;
        }

        return read;
    }

    /// <summary>Reads one unscrambled byte, or -1 at the end of the file.</summary>
    public override int ReadByte()
    {
        // The base stream serves single bytes from its own buffer, past the overridden read; route them through it.
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 0 ? -1 : one[0];
    }

    /// <summary>Copies the rest of the stream, unscrambled, to destination.</summary>
    public override void CopyTo(Stream destination, int bufferSize)
    {
        // The base stream copies straight from the file, past the overridden read.
        ValidateCopyToArguments(destination, bufferSize);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, buffer.Length)) != 0)
            {
                destination.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
