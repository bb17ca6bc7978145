namespace EndToEnd;

/// <summary>Checks on the player's log lines.</summary>
public static class LogAssert
{
    /// <summary>Each message start appears, in this order (other lines may come between).</summary>
    public static void InOrder(PlayerRun run, params string[] starts)
    {
        IReadOnlyList<string> messages = run.Messages;
        int at = 0;
        foreach (string start in starts)
        {
            int found = -1;
            for (int i = at; i < messages.Count; i++)
            {
                if (messages[i].StartsWith(start, StringComparison.Ordinal))
                {
                    found = i;
                    break;
                }
            }

            if (found < 0)
            {
                bool earlier = messages.Take(at).Any(m => m.StartsWith(start, StringComparison.Ordinal));
                throw new Xunit.Sdk.XunitException(
                    $"Expected \"{start}\" after line {at}{(earlier ? " (it came earlier, out of order)" : " (it never came)")}.\n{run.Describe(120)}");
            }

            at = found + 1;
        }
    }

    /// <summary>No message starts with the text.</summary>
    public static void Never(PlayerRun run, string start)
    {
        string? hit = run.Messages.FirstOrDefault(m => m.StartsWith(start, StringComparison.Ordinal));
        if (hit is not null)
        {
            throw new Xunit.Sdk.XunitException($"Expected no line starting \"{start}\", got \"{hit}\".\n{run.Describe(120)}");
        }
    }

    /// <summary>The messages that start with the text.</summary>
    public static IReadOnlyList<string> All(PlayerRun run, string start) =>
        run.Messages.Where(m => m.StartsWith(start, StringComparison.Ordinal)).ToArray();

    /// <summary>The last message that starts with the text, or null.</summary>
    public static string? Last(PlayerRun run, string start) =>
        run.Messages.LastOrDefault(m => m.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The text the UI probe last reported shown in a field ("UIUpdate.title"), or null when it never was.</summary>
    public static string? LastShown(PlayerRun run, string field)
    {
        string? line = Last(run, "Probe: show " + field + "=");
        if (line is null)
        {
            return null;
        }

        int start = ("Probe: show " + field + "=").Length;
        return line[start..line.LastIndexOf(" (frame ", StringComparison.Ordinal)];
    }
}
