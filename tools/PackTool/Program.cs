/*
 * Command-line front end that builds a signed package or makes a signing key pair. Main passes the
 * arguments to Run and turns a BuildException into exit code 1; Run itself returns 2 for wrong
 * usage and 0 for success. Options are parsed into lists by name before the command is chosen,
 * then Build picks out its values, resolves the signing key, calls PackageBuilder and reports the
 * result.
 */
using Ploxets.Build;

namespace PackTool;

/// <summary>Command line: build a package from a source folder, or make a signing key pair.</summary>
public static class Program
{
    private const string Usage = """
        PackTool build --source <dir> --out <dir> --package <name> --version <v> [--key <private-key.pem>] [--keys-dir <dir>] [--extra <dir>]...
            Builds the package into <dir> (a built-in folder such as PlayerData/plox/<name>, or an asset-server version folder).
            The signing key: --key, else the PEM text in PLOXETS_SIGNING_KEY, else a throwaway pair in --keys-dir (default ./.keys),
            made when missing; its public key (the player's ManifestPublicKey) is printed and written beside it.
        PackTool keygen --out <dir>
            Makes a key pair: manifest-signing.pem (private, keep it out of the repository) and manifest-signing.pub (base64).
        """;

    /// <summary>Runs the tool; returns the process exit code.</summary>
    public static int Main(string[] args)
    {
        try
        {
            // Run lets BuildException through, so a caller that uses Run directly has to handle
            // it.
            return Run(args, Console.Out, Console.Error);
        }
        catch (BuildException ex)
        {
            Console.Error.WriteLine("PackTool: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Runs a command, writing to the given outputs; returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is recognised only as the first argument; "build --help" fails in ParseOptions as
        // an option without a value. A bare call prints the same text but returns 2, so a script
        // that forgot its arguments does not look successful.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        Dictionary<string, List<string>> options;
        try
        {
            // Runs before the command name is checked, so an unknown command with malformed
            // options is reported for its options.
            options = ParseOptions(args.AsSpan(1));
        }
        catch (ArgumentException ex)
        {
            error.WriteLine("PackTool: " + ex.Message);
            return 2;
        }

        switch (args[0])
        {
            case "build":
                return Build(options, output, error);
            case "keygen":
                if (!options.TryGetValue("out", out List<string>? outDir))
                {
                    error.WriteLine("PackTool: keygen needs --out <dir>.");
                    return 2;
                }

                // A repeated --out counts by its last value, as in Build. The key is disposed at
                // the end of this block, so its public half has to be printed inside.
                using (var key = SigningKeys.CreatePair(outDir[^1]))
                {
                    output.WriteLine($"Key pair written to {Path.GetFullPath(outDir[^1])}");
                    output.WriteLine("ManifestPublicKey: " + SigningKeys.PublicKeyBase64(key));
                }

                return 0;
            default:
                error.WriteLine($"PackTool: unknown command '{args[0]}'.");
                error.WriteLine(Usage);
                return 2;
        }
    }

    private static int Build(Dictionary<string, List<string>> options, TextWriter output, TextWriter error)
    {
        // The last value wins: "--out a --out b" gives b. Indexing from the end needs no check for
        // an empty list, because ParseOptions adds a value whenever it creates one.
        string? Single(string name) => options.TryGetValue(name, out List<string>? v) ? v[^1] : null;
        string? source = Single("source"), outDir = Single("out"), package = Single("package"), version = Single("version");
        if (source is null || outDir is null || package is null || version is null)
        {
            error.WriteLine("PackTool: build needs --source, --out, --package and --version.");
            return 2;
        }

        // Relative to the working directory, not to the tool or the source folder, so running from
        // elsewhere by default looks for the throwaway pair in another place.
        string keysDir = Single("keys-dir") ?? Path.Combine(Directory.GetCurrentDirectory(), ".keys");
        // The key must outlive both the build that signs with it and the public key line printed
        // at the end, hence the method-wide using. keySource tells which of the possible places
        // supplied it, for the message below.
        using var key = SigningKeys.Resolve(Single("key"), keysDir, out SigningKeys.Source keySource);
        BuildResult result = PackageBuilder.Build(new BuildOptions
        {
            SourceFolder = source,
            ExtraFolders = options.TryGetValue("extra", out List<string>? extras) ? extras : new List<string>(),
            OutputFolder = outDir,
            PackageName = package,
            Version = version,
            SigningKey = key,
        });

        output.WriteLine($"{package} {version}: {result.Manifest.Assets.Count} assets in {result.Manifest.Bundles.Count} bundles ({result.BundlesWritten} written, {result.BundlesKept} unchanged) -> {Path.GetFullPath(outDir)}");
        output.WriteLine(keySource switch
        {
            SigningKeys.Source.File => "Signed with the key file.",
            SigningKeys.Source.Environment => $"Signed with the key in {SigningKeys.EnvironmentVariable}.",
            SigningKeys.Source.ThrowawayCreated => $"Signed with a new throwaway key in {Path.GetFullPath(keysDir)}.",
            _ => $"Signed with the throwaway key in {Path.GetFullPath(keysDir)}.",
        });
        output.WriteLine("ManifestPublicKey: " + SigningKeys.PublicKeyBase64(key));
        return 0;
    }

    /// <summary>
    /// Collects the values of each option in the order given: "--source s --extra a --extra b"
    /// becomes source=[s] and extra=[a, b]. Names are case-sensitive and stored without their
    /// dashes.
    /// </summary>
    private static Dictionary<string, List<string>> ParseOptions(ReadOnlySpan<string> args)
    {
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            // Fails on a word where an option name is due and on a last option with no value; Run
            // turns the exception into exit code 2.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                throw new ArgumentException($"expected '--option value', got '{args[i]}'.");
            }

            string name = args[i][2..];
            if (!options.TryGetValue(name, out List<string>? values))
            {
                options[name] = values = new List<string>();
            }

            // The increment steps over the value, so the loop resumes at the next name. The value
            // is taken as it stands, even if it begins with dashes: "--key --out" sets key to
            // "--out".
            values.Add(args[++i]);
        }

        return options;
    }
}
