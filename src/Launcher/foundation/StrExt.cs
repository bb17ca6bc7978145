using System.Text;

namespace Launcher.Foundation;

/// <summary>
/// Formats one to four values through one shared builder of at most 50 text units (see
/// <see cref="StringBuilderExtensions"/> for the placeholders); a call creates only the returned text.
/// Main thread only: the builder is shared and unlocked.
/// </summary>
public static class StrExt
{
    private static readonly StringBuilder s_StringBuilder = new(50, 50);

    /// <summary>Formats one value; placeholders {1} to {3} are the integer 0. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static string Format<A>(string format_string, A arg1)
        where A : IConvertible
        => Format(format_string, arg1, 0, 0, 0);

    /// <summary>Formats two values; placeholders {2} and {3} are the integer 0. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static string Format<A, B>(string format_string, A arg1, B arg2)
        where A : IConvertible
        where B : IConvertible
        => Format(format_string, arg1, arg2, 0, 0);

    /// <summary>Formats three values; placeholder {3} is the integer 0. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static string Format<A, B, C>(string format_string, A arg1, B arg2, C arg3)
        where A : IConvertible
        where B : IConvertible
        where C : IConvertible
        => Format(format_string, arg1, arg2, arg3, 0);

    /// <summary>Formats four values. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>; the next call still works.</summary>
    public static string Format<A, B, C, D>(string format_string, A arg1, B arg2, C arg3, D arg4)
        where A : IConvertible
        where B : IConvertible
        where C : IConvertible
        where D : IConvertible
    {
        s_StringBuilder.Empty();
        s_StringBuilder.ConcatFormat(format_string, arg1, arg2, arg3, arg4);
        return s_StringBuilder.ToString();
    }
}
