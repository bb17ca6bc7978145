/*
 * Carries one run of the player from settings to exit code. Run resolves the folders, attaches the
 * log sinks, starts the engine, loads the boot scene between two setup steps and hands over to
 * RunLoop. RunLoop drives frames until an ending condition holds and returns its wording, which
 * RunOutcome turns into the code and summary. Engine shutdown comes before the summary line, and
 * the sinks are detached only after it, so that line still reaches console and file.
 */
using Merovane;

namespace Player;

/// <summary>Applies the settings, starts the engine, loads the boot scene and runs the loop.</summary>
public sealed class PlayerHost
{
    private readonly PlayerSettings _settings;

    /// <summary>A player over its settings.</summary>
    public PlayerHost(PlayerSettings settings) => _settings = settings;

    /// <summary>
    /// Runs until the application quits, the window closes or a limit (frames, seconds) is reached; logs the summary
    /// line "Player: exit N: ..." last and returns the exit code (<see cref="ExitCodes"/>).
    /// </summary>
    public int Run(IReadOnlyList<(long Frame, string Path)>? screenshots = null)
    {
        // Without a configured path the data folder sits beside the executable; a configured one
        // is resolved against the settings file's folder.
        string dataPath = _settings.DataPath is null ? Path.Combine(AppContext.BaseDirectory, "PlayerData") : _settings.Resolve(_settings.DataPath);
        string persistent = _settings.Resolve(_settings.PersistentDataPath);
        // Must precede the opening of the log file, which lives in this folder.
        Directory.CreateDirectory(persistent);

        // One line per message on the console; the log file keeps the stack traces of error lines too.
        using var console = new TextLogSink(Console.Out) { ErrorStackTraces = false };
        Log.AddSink(console);
        TextLogSink? file = _settings.LogFile is null ? null : TextLogSink.ToFile(Path.Combine(persistent, _settings.LogFile));
        if (file is not null)
        {
            Log.AddSink(file);
        }

        try
        {
            var options = new EngineOptions
            {
                Headless = _settings.Headless,
                Width = _settings.Window.Width,
                Height = _settings.Window.Height,
                Title = _settings.Window.Title,
                Clock = new RealClock(),
                DataPath = dataPath,
                PersistentDataPath = persistent,
                Platform = _settings.Platform,
                Reachability = _settings.Reachability,
                Version = _settings.Version,
            };
            App.UrlOpener = OpenInBrowser;
            Engine.Start(options);
            int code;
            string summary;
            try
            {
                var outcome = new RunOutcome();
                outcome.Install();
                PlayerSetup.ApplyBeforeBoot(_settings);
                string bootPath = Path.Combine(dataPath, _settings.BootScene);
                SceneAsset boot = SceneAsset.Parse("Boot", File.ReadAllBytes(bootPath));
                Log.Info($"Player: boot scene {bootPath}");
                Scenes.Load(boot, SceneLoadMode.Alone);
                PlayerSetup.ApplyAfterBoot(_settings);
                string ending = RunLoop(screenshots ?? Array.Empty<(long, string)>(), outcome);
                (code, summary) = outcome.Decide(ending);
            }
            finally
            {
                // Also runs when setup or the boot scene fails; the exception then skips the
                // summary below and goes to the outer catch, so code and summary are never read
                // unassigned.
                Engine.Stop();
            }

            Log.Info(RunOutcome.Line(code, summary));
            return code;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Info(RunOutcome.Line(ExitCodes.PlayerFailed, "the player failed: " + ex.Message));
            return ExitCodes.PlayerFailed;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file is not null)
            {
                // Detached before disposal, so no later message is written to a closed file.
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    /// <summary>Runs frames until something ends the run; returns what ended it, as the summary line names it.</summary>
    private string RunLoop(IReadOnlyList<(long Frame, string Path)> screenshots, RunOutcome outcome)
    {
        long frame = 0;
        // Sorted so that the loop need only look at the head of the list.
        var pending = screenshots.OrderBy(s => s.Frame).ToList();
        // Starts after the boot scene is loaded, so loading does not count towards the time limit.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (App.IsQuitting)
            {
                return "the quit";
            }

            if (Engine.Host.CloseRequested)
            {
                return "the closing of the window";
            }

            // Tested before a frame runs, with frame counting completed ones: a limit of 3 runs
            // three frames, a limit of 0 none.
            if (_settings.FrameLimit is long limit && frame >= limit)
            {
                return "the frame limit";
            }

            // Checked only between frames, so a slow frame can overrun the limit.
            if (_settings.SecondsLimit is double seconds && clock.Elapsed.TotalSeconds >= seconds)
            {
                return "the time limit";
            }

            Engine.RunFrame();
            frame++;
            outcome.AfterFrame();
            if (frame == 1)
            {
                Log.Info("Player: first frame");
            }

            // Takes all shots due by now: one for frame 5 follows the fifth frame, even with a
            // frame limit of 5, and one for frame 0 follows the first.
            while (pending.Count > 0 && pending[0].Frame <= frame)
            {
                if (!Engine.Host.IsHeadless)
                {
                    WindowHost.SaveScreenshot(pending[0].Path);
                    Log.Info($"Player: screenshot {pending[0].Path}");
                }

                // Removed in headless runs too, otherwise this inner loop would never end.
                pending.RemoveAt(0);
            }
        }
    }

    private static void OpenInBrowser(string url)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("OpenURL: only http and https addresses are opened");
            return;
        }

        // The first existing opener wins; with neither present the request is dropped silently.
        string? opener = new[] { "/usr/bin/xdg-open", "/usr/bin/open" }.FirstOrDefault(File.Exists);
        if (opener is null)
        {
            return;
        }

        var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        // Passed as a single argument without a shell, so characters such as & in the address are
        // not interpreted by one.
        psi.ArgumentList.Add(url);
        // Dispose releases only the process handle; the opener keeps running and is not waited
        // for.
        System.Diagnostics.Process.Start(psi)?.Dispose();
    }
}
