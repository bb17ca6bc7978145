using System.Diagnostics;

namespace Merovane;

/// <summary>Levels of the engine log.</summary>
public enum LogType
{
    /// <summary>An error.</summary>
    Error = 0,
    /// <summary>A failed assertion.</summary>
    Assert = 1,
    /// <summary>A warning.</summary>
    Warning = 2,
    /// <summary>Information.</summary>
    Info = 3,
    /// <summary>An exception.</summary>
    Exception = 4,
}

/// <summary>Receives every log message on the main thread: message, stack trace, type.</summary>
public delegate void LogCallback(string message, string stackTrace, LogType type);

/// <summary>Where log messages are written (console, file, test capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one message; called under the log's lock, from any thread.</summary>
    void Write(LogType type, string message, string stackTrace);
}

/// <summary>The engine log.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<ILogSink> Sinks = new();
    [ThreadStatic]
    private static bool _dispatching;

    /// <summary>Subscribers get every message on the main thread (messages logged on other threads arrive through the main-thread queue).</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Writes information.</summary>
    public static void Info(object? message) => Write(LogType.Info, TextOf(message), "");

    /// <summary>Writes a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, TextOf(message), "");

    /// <summary>Writes an error with the caller's stack trace.</summary>
    public static void Error(object? message) => Write(LogType.Error, TextOf(message), new StackTrace(1, false).ToString());

    /// <summary>Writes an exception with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? "");
    }

    /// <summary>Adds a sink.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Add(sink);
        }
    }

    /// <summary>Removes a sink.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            Sinks.Remove(sink);
        }
    }

    /// <summary>The fixed one-line form of a message: level in brackets, a blank, the message.</summary>
    public static string FormatLine(LogType type, string message) => "[" + LevelName(type) + "] " + message;

    // The level's name without formatting the enum, whose generic code the first log line would pay for.
    private static string LevelName(LogType type) => type switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Info => "Info",
        LogType.Exception => "Exception",
        _ => type.ToString(),
    };

    internal static void ResetSubscribers() => MessageReceived = null;

    private static string TextOf(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string stackTrace)
    {
        lock (Gate)
        {
            foreach (ILogSink sink in Sinks)
            {
                try
                {
                    sink.Write(type, message, stackTrace);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine($"log sink failed: {ex.Message}");
                }
            }
        }

        LogCallback? subscribers = MessageReceived;
        if (subscribers is null)
        {
            return;
        }

        if (MainThread.IsMainThread)
        {
            // A subscriber that logs reaches the sinks but not the subscribers again, which would never end.
            if (_dispatching)
            {
                return;
            }

            _dispatching = true;
            try
            {
                foreach (LogCallback subscriber in subscribers.GetInvocationList().Cast<LogCallback>())
                {
                    try
                    {
                        subscriber(message, stackTrace, type);
                    }
                    catch (Exception ex)
                    {
                        // A failing subscriber must not take the logging caller down with it, nor silence the others.
                        Write(LogType.Exception, $"{ex.GetType().FullName}: {ex.Message}", ex.StackTrace ?? "");
                    }
                }
            }
            finally
            {
                _dispatching = false;
            }
        }
        else if (Engine.IsRunning)
        {
            MainThread.Post(() => MessageReceived?.Invoke(message, stackTrace, type));
        }
    }
}

/// <summary>
/// Writes log lines to a text writer: the level and message on one line, the stack trace indented after exceptions
/// and, unless <see cref="ErrorStackTraces"/> is off, after errors.
/// </summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;

    /// <summary>Writes to the given writer.</summary>
    public TextLogSink(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    /// <summary>
    /// Whether error lines are followed by their stack trace (default on). Off for a console: the launcher reports its
    /// progress at error level, and a reader wants one line per message there; exceptions keep their stack either way.
    /// </summary>
    public bool ErrorStackTraces { get; init; } = true;

    /// <summary>Appends to a file (created with its folder when missing), flushed after every message.</summary>
    public static TextLogSink ToFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new TextLogSink(new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true }, ownsWriter: true);
    }

    /// <inheritdoc />
    public void Write(LogType type, string message, string stackTrace)
    {
        _writer.WriteLine(Log.FormatLine(type, message.Replace("\n", "\n    ")));
        if ((type == LogType.Exception || (type == LogType.Error && ErrorStackTraces)) && stackTrace.Length > 0)
        {
            foreach (string line in stackTrace.Split('\n'))
            {
                string trimmed = line.TrimEnd('\r').TrimStart();
                // The frames of the task machinery say nothing about where the message came from.
                if (trimmed.Length > 0 && !trimmed.StartsWith("at System.Runtime.CompilerServices.", StringComparison.Ordinal)
                    && !trimmed.StartsWith("at System.Threading.ExecutionContext.", StringComparison.Ordinal))
                {
                    _writer.WriteLine("    " + trimmed);
                }
            }
        }

        _writer.Flush();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_ownsWriter)
        {
            _writer.Dispose();
        }
    }
}

/// <summary>Keeps every message in memory; for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogType Type, string Message, string StackTrace)> _entries = new();

    /// <summary>A snapshot of the messages so far.</summary>
    public IReadOnlyList<(LogType Type, string Message, string StackTrace)> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>The messages only, in order.</summary>
    public IReadOnlyList<string> Messages => Entries.Select(e => e.Message).ToArray();

    /// <inheritdoc />
    public void Write(LogType type, string message, string stackTrace)
    {
        lock (_entries)
        {
            _entries.Add((type, message, stackTrace));
        }
    }

    /// <summary>Forgets the messages so far.</summary>
    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }
}
