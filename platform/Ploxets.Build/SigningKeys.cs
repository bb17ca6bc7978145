using System.Security.Cryptography;

namespace Ploxets.Build;

/// <summary>The manifest signing key: from a PEM file, from the environment, or a throwaway pair kept in an ignored folder.</summary>
public static class SigningKeys
{
    /// <summary>The environment variable that may hold the private key as PEM text.</summary>
    public const string EnvironmentVariable = "PLOXETS_SIGNING_KEY";

    /// <summary>The private key file of a throwaway pair.</summary>
    public const string ThrowawayPrivateFile = "manifest-signing.pem";

    /// <summary>The public key file of a throwaway pair: base64 SubjectPublicKeyInfo, the player's ManifestPublicKey.</summary>
    public const string ThrowawayPublicFile = "manifest-signing.pub";

    /// <summary>Where a key came from.</summary>
    public enum Source
    {
        /// <summary>A PEM file given to the tool.</summary>
        File,
        /// <summary>The environment variable.</summary>
        Environment,
        /// <summary>A throwaway pair found in the keys folder.</summary>
        ThrowawayReused,
        /// <summary>A throwaway pair made now in the keys folder.</summary>
        ThrowawayCreated,
    }

    /// <summary>
    /// The key to sign with: the given PEM file, else the environment variable, else the throwaway pair in
    /// throwawayFolder (made when missing). Throws <see cref="BuildException"/> for an unreadable key.
    /// </summary>
    public static ECDsa Resolve(string? keyFile, string throwawayFolder, out Source source)
    {
        if (!string.IsNullOrEmpty(keyFile))
        {
            source = Source.File;
            return FromPem(ReadText(keyFile), keyFile);
        }

        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            source = Source.Environment;
            return FromPem(env, EnvironmentVariable);
        }

        string priv = Path.Combine(throwawayFolder, ThrowawayPrivateFile);
        if (File.Exists(priv))
        {
            source = Source.ThrowawayReused;
            ECDsa existing = FromPem(ReadText(priv), priv);
            WritePublic(throwawayFolder, existing);
            return existing;
        }

        source = Source.ThrowawayCreated;
        return CreatePair(throwawayFolder);
    }

    /// <summary>Makes a new key pair in a folder: the private key as PEM and the public key as base64; returns the key.</summary>
    public static ECDsa CreatePair(string folder)
    {
        Directory.CreateDirectory(folder);
        ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string priv = Path.Combine(folder, ThrowawayPrivateFile);
        File.WriteAllText(priv, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(priv, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        WritePublic(folder, key);
        return key;
    }

    /// <summary>The public key as the player's settings take it: base64 of the SubjectPublicKeyInfo.</summary>
    public static string PublicKeyBase64(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>Reads an ECDSA P-256 private key from PEM text ("PRIVATE KEY" or "EC PRIVATE KEY").</summary>
    public static ECDsa FromPem(string pem, string origin)
    {
        ECDsa key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BuildException($"{origin} holds no readable ECDSA private key: {ex.Message}", ex);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new BuildException($"{origin} holds a {key.KeySize}-bit key; manifests are signed with P-256.");
        }

        return key;
    }

    private static void WritePublic(string folder, ECDsa key) =>
        File.WriteAllText(Path.Combine(folder, ThrowawayPublicFile), PublicKeyBase64(key) + "\n");

    private static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException ex)
        {
            throw new BuildException($"The key file {path} cannot be read: {ex.Message}", ex);
        }
    }
}
