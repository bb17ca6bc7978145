namespace EndToEnd;

/// <summary>One line of the player's standard output, with the moment it arrived (from the start of the run).</summary>
public readonly record struct LogLine(TimeSpan At, string Text)
{
    /// <summary>The message without its "[Level] " prefix.</summary>
    public string Message => Text.StartsWith('[') && Text.IndexOf("] ", StringComparison.Ordinal) is int end and > 0 ? Text[(end + 2)..] : Text;

    /// <inheritdoc />
    public override string ToString() => Text;
}
