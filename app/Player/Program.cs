/*
 * Turns the command line into settings and a screenshot list, then hands both to PlayerHost, whose
 * result becomes the exit code. Options are only collected during parsing and applied once the
 * settings file is loaded, so they win over its values. An unknown option ends with code 2 before
 * anything is loaded.
 */
using Merovane;

namespace Player;

/// <summary>The player: starts the engine, loads the boot scene and runs the frame loop until the application quits.</summary>
public static class Program
{
    /// <summary>Entry point. Options: --settings FILE, --headless, --frames N, --screenshot FRAME:FILE (repeatable).</summary>
    public static int Main(string[] args)
    {
        string? settingsPath = null;
        bool? headless = null;
        long? frames = null;
        var screenshots = new List<(long Frame, string Path)>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--settings":
                    settingsPath = args[++i];
                    break;
                case "--headless":
                    headless = true;
                    break;
                case "--frames":
                    frames = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--screenshot":
                    // Splits at the first colon only, so the path may contain colons itself:
                    // "120:C:/a.png" gives frame 120 and path "C:/a.png".
                    string[] parts = args[++i].Split(':', 2);
                    screenshots.Add((long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1]));
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    Console.Error.WriteLine("usage: Player [--settings FILE] [--headless] [--frames N] [--screenshot FRAME:FILE]");
                    return 2;
            }
        }

        settingsPath ??= File.Exists(Path.Combine(AppContext.BaseDirectory, "player.settings.json")) ? Path.Combine(AppContext.BaseDirectory, "player.settings.json") : null;
        PlayerSettings settings = PlayerSettings.Load(settingsPath);
        // Null means the option was not given and leaves the file's value alone; the option can
        // switch headless on, not off.
        if (headless is not null)
        {
            settings.Headless = headless.Value;
        }

        if (frames is not null)
        {
            settings.FrameLimit = frames;
        }

        return new PlayerHost(settings).Run(screenshots);
    }
}
