using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using TestSupport;

namespace EndToEnd;

/// <summary>
/// The player as a child process: "dotnet Player.dll --settings FILE [--headless]", with the UI probe loaded as a
/// start-up hook. Standard output is read line by line as it comes; a run is bounded by its frame limit (the player
/// stops itself) and by a time-out after which it is killed.
/// </summary>
public sealed class PlayerRun : IDisposable
{
    // The UI probe assembly beside these tests, loaded into the player as a start-up hook.
    private static readonly string ProbeDll = Path.Combine(AppContext.BaseDirectory, "UiProbe.dll");

    private readonly Process _process;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<LogLine> _lines = new();
    private readonly List<(Func<LogLine, bool> Match, TaskCompletionSource<LogLine> Done)> _waiters = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StringBuilder _stderr = new();
    private readonly CancellationTokenSource _deadline;

    private PlayerRun(RunFolder folder, string settingsPath, IReadOnlyDictionary<string, string> environment, bool headless, IEnumerable<string> extraArgs, TimeSpan timeout)
    {
        Folder = folder;
        // A window needs a display: without one the player runs under a virtual display of its own.
        bool ownDisplay = !headless && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(ownDisplay ? "xvfb-run" : "dotnet")
        {
            WorkingDirectory = folder.Path,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        if (ownDisplay)
        {
            foreach (string a in new[] { "-a", "-s", "-screen 0 1600x900x24", "dotnet" })
            {
                psi.ArgumentList.Add(a);
            }
        }

        psi.ArgumentList.Add(Repository.PlayerDll);
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(settingsPath);
        if (headless)
        {
            psi.ArgumentList.Add("--headless");
        }

        foreach (string a in extraArgs)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DOTNET_STARTUP_HOOKS"] = ProbeDll;
        // The player writes numbers in the device's format; every run gets the invariant one, so the texts are known.
        psi.Environment["LC_ALL"] = "C.UTF-8";
        foreach ((string name, string value) in environment)
        {
            psi.Environment[name] = value;
        }

        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            Add(new LogLine(_clock.Elapsed, e.Data));
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_stderr)
                {
                    _stderr.AppendLine(e.Data);
                }
            }
        };
        _process.Exited += (_, _) => _exited.TrySetResult();
        _process.Start();
        Pid = _process.Id;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _deadline = new CancellationTokenSource(timeout);
        _deadline.Token.Register(Kill);
    }

    /// <summary>The run's folder (settings, persistent data).</summary>
    public RunFolder Folder { get; }

    /// <summary>The child's process id.</summary>
    public int Pid { get; }

    /// <summary>True once the time-out has killed the child.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    /// <summary>The messages read so far, without their level prefix.</summary>
    public IReadOnlyList<string> Messages => Lines.Select(l => l.Message).ToArray();

    /// <summary>Starts the player on the settings of the folder.</summary>
    public static PlayerRun Start(RunFolder folder, PlayerSettingsFile settings, TimeSpan timeout, bool headless = true, params string[] extraArgs)
    {
        string path = settings.WriteTo(folder);
        return new PlayerRun(folder, path, settings.Environment, headless, extraArgs, timeout);
    }

    /// <summary>Waits for the first line (already read or still to come) that matches; fails with the log when the run ends or the wait times out first.</summary>
    public async Task<LogLine> WaitForAsync(Func<LogLine, bool> match, TimeSpan timeout, string what)
    {
        var done = new TaskCompletionSource<LogLine>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lines)
        {
            foreach (LogLine line in _lines)
            {
                if (match(line))
                {
                    return line;
                }
            }

            _waiters.Add((match, done));
        }

        Task first = await Task.WhenAny(done.Task, _exited.Task, Task.Delay(timeout));
        if (first == done.Task)
        {
            return await done.Task;
        }

        if (first == _exited.Task)
        {
            // The output may still hold the line when the exit was seen first.
            _process.WaitForExit();
            if (done.Task.IsCompleted)
            {
                return await done.Task;
            }
        }

        lock (_lines)
        {
            _waiters.RemoveAll(w => w.Done == done);
        }

        string why = first == _exited.Task ? (TimedOut ? "the run was killed at its time-out" : "the player exited") : $"no such line within {timeout.TotalSeconds} s";
        throw new Xunit.Sdk.XunitException($"Waited for {what}, but {why}.\n{Describe()}");
    }

    /// <summary>Waits for a line whose message (without the level) starts with the text.</summary>
    public Task<LogLine> WaitForMessageAsync(string start, TimeSpan timeout) =>
        WaitForAsync(l => l.Message.StartsWith(start, StringComparison.Ordinal), timeout, "\"" + start + "\"");

    /// <summary>Waits until <paramref name="count"/> messages in all have started with the text; returns the last of them.</summary>
    public Task<LogLine> WaitForCountAsync(string start, int count, TimeSpan timeout)
    {
        // The matcher sees every line once, in order (those read so far, then each new one), so it can count.
        int seen = 0;
        return WaitForAsync(l => l.Message.StartsWith(start, StringComparison.Ordinal) && ++seen >= count, timeout, $"{count} lines \"{start}\"");
    }

    /// <summary>Waits for the player to end by itself (frame limit or quit); returns its exit code.</summary>
    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        Task first = await Task.WhenAny(_exited.Task, Task.Delay(timeout));
        if (first != _exited.Task)
        {
            throw new Xunit.Sdk.XunitException($"The player did not exit within {timeout.TotalSeconds} s.\n{Describe()}");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The resident memory of the child in KiB, from /proc; null once it has ended.</summary>
    public long? ResidentKilobytes()
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{Pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    /// <summary>The analytics events the device stand-in appended: name and values text.</summary>
    public IReadOnlyList<(string Event, string? Values)> AnalyticsEvents()
    {
        string path = Path.Combine(Folder.Persistent, "analytics.jsonl");
        if (!File.Exists(path))
        {
            return Array.Empty<(string, string?)>();
        }

        return File.ReadAllLines(path)
            .Where(l => l.Length > 0)
            .Select(l => JsonNode.Parse(l)!.AsObject())
            .Select(o => (o["event"]!.GetValue<string>(), o["values"]?.GetValue<string>()))
            .ToArray();
    }

    /// <summary>The last lines and the error output, for failure messages.</summary>
    public string Describe(int last = 80)
    {
        // Stack traces (the indented lines after errors) are left out: the messages tell the road.
        LogLine[] lines = Lines.Where(l => !l.Text.StartsWith("    ", StringComparison.Ordinal)).ToArray();
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"--- player pid {Pid}, {lines.Length} lines, last {Math.Min(last, lines.Length)}:");
        foreach (LogLine l in lines.Skip(Math.Max(0, lines.Length - last)))
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"{l.At.TotalSeconds,7:F2}s {l.Text}");
        }

        lock (_stderr)
        {
            if (_stderr.Length > 0)
            {
                sb.AppendLine("--- standard error:").Append(_stderr);
            }
        }

        return sb.ToString();
    }

    /// <summary>Kills the child if it still runs (it is ours: killed by its id, with its children).</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                TimedOut |= _deadline.IsCancellationRequested;
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Kill();
        _process.WaitForExit(10_000);
        _deadline.Dispose();
        _process.Dispose();
    }

    private void Add(LogLine line)
    {
        List<TaskCompletionSource<LogLine>> hit = new();
        lock (_lines)
        {
            _lines.Add(line);
            for (int i = _waiters.Count - 1; i >= 0; i--)
            {
                if (_waiters[i].Match(line))
                {
                    hit.Add(_waiters[i].Done);
                    _waiters.RemoveAt(i);
                }
            }
        }

        foreach (TaskCompletionSource<LogLine> done in hit)
        {
            done.TrySetResult(line);
        }
    }
}
