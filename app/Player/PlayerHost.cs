/*
 * Carries one player session from settings to exit code: folders and log sinks first, then the
 * engine, the boot scene and the frame loop. Run owns this order, because
 * PlayerSetup.ApplyBeforeBoot registers frame steps and may read the engine's persistent path, so
 * it needs a started engine, and its switches must be in place before the scene loads. On the way
 * out the engine stops first, then a failure is logged, and the sinks are detached last.
 */
using Merovane;

namespace Player;

/// <summary>Applies the settings, starts the engine, loads the boot scene and runs the loop.</summary>
public sealed class PlayerHost
{
    private readonly PlayerSettings _settings;

    /// <summary>A player over its settings.</summary>
    public PlayerHost(PlayerSettings settings) => _settings = settings;

    /// <summary>Runs until the application quits, the window closes or the frame limit is reached; returns the exit code.</summary>
    public int Run(IReadOnlyList<(long Frame, string Path)>? screenshots = null)
    {
        string dataPath = _settings.DataPath is null ? Path.Combine(AppContext.BaseDirectory, "PlayerData") : _settings.Resolve(_settings.DataPath);
        string persistent = _settings.Resolve(_settings.PersistentDataPath);
        // The log file below is opened inside this folder, so the folder has to exist first.
        Directory.CreateDirectory(persistent);

        using var console = new TextLogSink(Console.Out);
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
            // Entered only after Engine.Start has returned: a failed start goes straight to the
            // outer catch without calling Engine.Stop.
            try
            {
                PlayerSetup.ApplyBeforeBoot(_settings);
                string bootPath = Path.Combine(dataPath, _settings.BootScene);
                SceneAsset boot = SceneAsset.Parse("Boot", File.ReadAllBytes(bootPath));
                Log.Info($"Player: boot scene {bootPath}");
                Scenes.Load(boot, SceneLoadMode.Alone);
                PlayerSetup.ApplyAfterBoot(_settings);
                RunLoop(screenshots ?? Array.Empty<(long, string)>());
            }
            finally
            {
                Engine.Stop();
            }

            return 0;
        }
        catch (Exception ex)
        {
            // The inner finally has already stopped the engine by now, but the sinks are still
            // attached, so the failure reaches the console and the log file if there is one.
            Log.Exception(ex);
            return 1;
        }
        finally
        {
            Log.RemoveSink(console);
            if (file is not null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }

    private void RunLoop(IReadOnlyList<(long Frame, string Path)> screenshots)
    {
        long frame = 0;
        var pending = screenshots.OrderBy(s => s.Frame).ToList();
        // The limit is tested before each frame, so a FrameLimit of 0 runs no frame at all and a
        // limit of 3 runs exactly three.
        while (!App.IsQuitting && !Engine.Host.CloseRequested && (_settings.FrameLimit is null || frame < _settings.FrameLimit))
        {
            Engine.RunFrame();
            frame++;
            if (frame == 1)
            {
                Log.Info("Player: first frame");
            }
            // The counter holds completed frames, so entries for frames 0 and 1 are both due after
            // the first one. Entries at 5, 5 and 9 give two saves after frame 5. A headless run
            // drops due entries without writing a file.
            while (pending.Count > 0 && pending[0].Frame <= frame)
            {
                if (!Engine.Host.IsHeadless)
                {
                    WindowHost.SaveScreenshot(pending[0].Path);
                    Log.Info($"Player: screenshot {pending[0].Path}");
                }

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

        // Takes the first opener that exists; where neither does, the request ends silently.
        string? opener = new[] { "/usr/bin/xdg-open", "/usr/bin/open" }.FirstOrDefault(File.Exists);
        if (opener is null)
        {
            return;
        }

        // The address goes to the opener as one argument without a shell, so characters such as
        // "&" or spaces in it are not interpreted.
        var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        System.Diagnostics.Process.Start(psi)?.Dispose();
    }
}
