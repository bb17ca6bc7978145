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
    public static string Format<T1>(string format_string, T1 arg1)
        where T1 : IConvertible
        => Format(format_string, arg1, 0, 0, 0);

    /// <summary>Formats two values; placeholders {2} and {3} are the integer 0. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static string Format<T1, T2>(string format_string, T1 arg1, T2 arg2)
        where T1 : IConvertible
        where T2 : IConvertible
        => Format(format_string, arg1, arg2, 0, 0);

    /// <summary>Formats three values; placeholder {3} is the integer 0. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static string Format<T1, T2, T3>(string format_string, T1 arg1, T2 arg2, T3 arg3)
        where T1 : IConvertible
        where T2 : IConvertible
        where T3 : IConvertible
        => Format(format_string, arg1, arg2, arg3, 0);

    /// <summary>Formats four values. A result over 50 units fails with <see cref="ArgumentOutOfRangeException"/>; the next call still works.</summary>
    public static string Format<T1, T2, T3, T4>(string format_string, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
        where T1 : IConvertible
        where T2 : IConvertible
        where T3 : IConvertible
        where T4 : IConvertible
    {
        s_StringBuilder.Empty();
        s_StringBuilder.ConcatFormat(format_string, arg1, arg2, arg3, arg4);
        return s_StringBuilder.ToString();
    }
}
