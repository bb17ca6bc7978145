using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ploxets;

/// <summary>
/// The signed manifest file: "PLXM", a 16-bit format number, a 16-bit signature length, the ECDSA P-256 signature
/// (IEEE P1363, SHA-256) over the body, a 32-bit body length, then the body (the manifest's JSON). Little-endian.
/// </summary>
public static class ManifestFile
{
    /// <summary>The first four bytes of every manifest file.</summary>
    public static ReadOnlySpan<byte> Magic => "PLXM"u8;

    /// <summary>The envelope format this system reads and writes.</summary>
    public const ushort EnvelopeFormat = 1;

    /// <summary>The largest manifest file a player reads.</summary>
    public const int MaxSize = 64 * 1024 * 1024;

    /// <summary>Checks the envelope and signature against the trusted keys and reads the manifest; throws <see cref="PackageFormatException"/>.</summary>
    public static PackageManifest Open(ReadOnlySpan<byte> file, IReadOnlyList<byte[]> trustedKeys, string expectedPackage, string? expectedVersion)
    {
        ReadOnlySpan<byte> body = Verify(file, trustedKeys);
        PackageManifest m = PackageManifest.FromJson(body);
        if (m.Package != expectedPackage)
        {
            throw new PackageFormatException($"The manifest belongs to the package {m.Package}, not {expectedPackage}.");
        }

        if (expectedVersion is not null && m.Version != expectedVersion)
        {
            throw new PackageFormatException($"The manifest carries version {m.Version}, not {expectedVersion}.");
        }

        return m;
    }

    /// <summary>Checks the envelope and the signature; returns the body. Throws <see cref="PackageFormatException"/>.</summary>
    public static ReadOnlySpan<byte> Verify(ReadOnlySpan<byte> file, IReadOnlyList<byte[]> trustedKeys)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual(Magic))
        {
            throw new PackageFormatException("The file is not a package manifest.");
        }

        ushort format = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (format != EnvelopeFormat)
        {
            throw new PackageFormatException($"The manifest file has format {format}; this player reads format {EnvelopeFormat}.");
        }

        int sigLength = BinaryPrimitives.ReadUInt16LittleEndian(file[6..]);
        if (file.Length < 8 + sigLength + 4)
        {
            throw new PackageFormatException("The manifest file is truncated.");
        }

        ReadOnlySpan<byte> signature = file.Slice(8, sigLength);
        uint bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(file[(8 + sigLength)..]);
        ReadOnlySpan<byte> rest = file[(12 + sigLength)..];
        if (bodyLength != rest.Length)
        {
            throw new PackageFormatException(bodyLength > rest.Length ? "The manifest file is truncated." : "The manifest file has bytes after its end.");
        }

        if (trustedKeys.Count == 0)
        {
            throw new PackageFormatException("No public key is configured, so no manifest can be trusted.");
        }

        foreach (byte[] key in trustedKeys)
        {
            using ECDsa ecdsa = ECDsa.Create();
            try
            {
                ecdsa.ImportSubjectPublicKeyInfo(key, out _);
            }
            catch (CryptographicException ex)
            {
                throw new PackageFormatException("The configured public key is not an ECDSA public key.", ex);
            }

            if (ecdsa.VerifyData(rest, signature, HashAlgorithmName.SHA256))
            {
                return rest;
            }
        }

        throw new PackageFormatException("The manifest's signature does not verify.");
    }

    /// <summary>Writes the envelope around a body and its signature.</summary>
    public static byte[] Wrap(ReadOnlySpan<byte> body, ReadOnlySpan<byte> signature)
    {
        var file = new byte[12 + signature.Length + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), EnvelopeFormat);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), checked((ushort)signature.Length));
        signature.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8 + signature.Length), (uint)body.Length);
        body.CopyTo(file.AsSpan(12 + signature.Length));
        return file;
    }

    /// <summary>The trusted public key from its base64 text; throws <see cref="PackageFormatException"/> when it is not base64.</summary>
    internal static byte[] DecodeKey(string base64)
    {
        try
        {
            return Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException ex)
        {
            throw new PackageFormatException("The configured public key is not base64 text.", ex);
        }
    }

    /// <summary>SHA-256 of bytes, lower-case hexadecimal.</summary>
    public static string HashHex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
