using System.Globalization;
using Merovane;

namespace Player;

/// <summary>The player: starts the engine, loads the boot scene and runs the frame loop until the application quits.</summary>
public static class Program
{
    /// <summary>What --help prints.</summary>
    internal const string Usage = """
        usage: Player [--settings FILE] [--headless] [--frames N] [--seconds S] [--screenshot FRAME:FILE]... [--help]
          --settings FILE          the player settings (default: player.settings.json beside the player, when present)
          --headless               no window; frames are not paced, so thousands run in a second
          --frames N               stop after N frames (at the window's 60 a second; headless they pass before any
                                   server can answer, so a road that waits on servers wants --seconds)
          --seconds S              stop after S seconds of wall time
          --screenshot FRAME:FILE  save the window as a PNG after that frame (repeatable; nothing when headless)
          --help                   print this and exit
        exit codes:
          0  the game's entry object was created, or a limit came first while start-up was on a good road
          1  the player failed (settings, data folder, boot scene)
          2  the command line was not understood
          3  an exception ended start-up before the game's entry object existed
          4  a failure dialog quit the application, or stood on screen when the run ended
          5  the size question was answered with "取消"
        The last line of the output says why: "Player: exit N: ...".
        """;

    /// <summary>Entry point; see <see cref="Usage"/>.</summary>
    public static int Main(string[] args)
    {
        string? settingsPath = null;
        bool? headless = null;
        long? frames = null;
        double? seconds = null;
        var screenshots = new List<(long Frame, string Path)>();
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            if (option is "--help" or "-h")
            {
                Console.WriteLine(Usage);
                return ExitCodes.Ok;
            }

            if (option == "--headless")
            {
                headless = true;
                continue;
            }

            string? value = i + 1 < args.Length ? args[++i] : null;
            switch (option)
            {
                case "--settings" when value is not null:
                    settingsPath = value;
                    break;
                case "--frames" when long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n):
                    frames = n;
                    break;
                case "--seconds" when double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s):
                    seconds = s;
                    break;
                case "--screenshot" when value?.Split(':', 2) is [string at, string file]
                    && long.TryParse(at, NumberStyles.None, CultureInfo.InvariantCulture, out long frame):
                    screenshots.Add((frame, file));
                    break;
                default:
                    Console.Error.WriteLine(value is null && option.StartsWith("--", StringComparison.Ordinal)
                        ? $"option {option} needs a value"
                        : $"unknown option or bad value: {option} {value}".TrimEnd());
                    Console.Error.WriteLine(Usage);
                    return ExitCodes.Usage;
            }
        }

        settingsPath ??= File.Exists(Path.Combine(AppContext.BaseDirectory, "player.settings.json")) ? Path.Combine(AppContext.BaseDirectory, "player.settings.json") : null;
        PlayerSettings settings;
        try
        {
            settings = PlayerSettings.Load(settingsPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Console.Error.WriteLine($"Player: exit {ExitCodes.PlayerFailed}: the settings {settingsPath} could not be read: {ex.Message}");
            return ExitCodes.PlayerFailed;
        }

        if (headless is not null)
        {
            settings.Headless = headless.Value;
        }

        if (frames is not null)
        {
            settings.FrameLimit = frames;
        }

        if (seconds is not null)
        {
            settings.SecondsLimit = seconds;
        }

        return new PlayerHost(settings).Run(screenshots);
    }
}
