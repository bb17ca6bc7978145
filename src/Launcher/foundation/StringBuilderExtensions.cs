using System.Text;

namespace Launcher.Foundation;

/// <summary>
/// Appends integers, floats and format strings with numbered placeholders to a text builder without the platform's
/// general formatting and without intermediate texts. Output never depends on the locale.
/// </summary>
/// <remarks>
/// Format strings take one to four arguments; placeholders are <c>{N}</c> or <c>{N:options}</c> with a one-unit
/// index 0 to 3. Options: a run of "0" sets the padding, "X" switches to hexadecimal (a single digit after it sets
/// the padding), "." followed by a run of "0" sets the decimal places of a float. Only 32-bit signed and unsigned
/// integers, single-precision floats and texts print; every other kind prints nothing.
/// </remarks>
public static class StringBuilderExtensions
{
    /// <summary>The digit characters; a digit's value is its index.</summary>
    public static readonly string ms_digits = "0123456789ABCDEF";

    /// <summary>Decimal places of a float when none are given.</summary>
    public static readonly uint ms_default_decimal_places = 5;

    /// <summary>Pad character when none is given.</summary>
    public static readonly char ms_default_pad_char = '0';

    // Ten to the power of the index; nine places is the most a 32-bit fraction holds.
    private static readonly uint[] PowersOfTen = { 1, 10, 100, 1_000, 10_000, 100_000, 1_000_000, 10_000_000, 100_000_000, 1_000_000_000 };
    private const uint MaxFractionPlaces = 9;

    /// <summary>Appends an unsigned integer in the given base (2 to 16), left-padded with pad_char to pad_amount digits.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, uint uint_val, uint pad_amount, char pad_char, uint base_val)
    {
        CheckBase(base_val);
        int length = 0;
        uint rest = uint_val;
        do
        {
            rest /= base_val;
            length++;
        }
        while (rest > 0);

        // Reserve the whole width in one append so that a builder at its maximum capacity fails before any change,
        // then write the digits into the reserved units from the end.
        int width = (int)Math.Max(pad_amount, (uint)length);
        string_builder.Append(pad_char, width);
        int index = string_builder.Length;
        rest = uint_val;
        while (length-- > 0)
        {
            string_builder[--index] = ms_digits[(int)(rest % base_val)];
            rest /= base_val;
        }

        return string_builder;
    }

    /// <summary>Appends an unsigned integer in decimal without padding.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, uint uint_val)
        => string_builder.Concat(uint_val, 0, ms_default_pad_char, 10);

    /// <summary>Appends an unsigned integer in decimal, padded with "0" to pad_amount digits.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, uint uint_val, uint pad_amount)
        => string_builder.Concat(uint_val, pad_amount, ms_default_pad_char, 10);

    /// <summary>Appends an unsigned integer in decimal, padded with pad_char to pad_amount digits.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, uint uint_val, uint pad_amount, char pad_char)
        => string_builder.Concat(uint_val, pad_amount, pad_char, 10);

    /// <summary>Appends a signed integer in the given base (2 to 16): "-" for a negative value, then the padded magnitude.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, int int_val, uint pad_amount, char pad_char, uint base_val)
    {
        if (int_val < 0)
        {
            CheckBase(base_val);
            string_builder.Append('-');

            // Unchecked negation keeps the smallest value's magnitude, 2147483648, as an unsigned number.
            return string_builder.Concat(unchecked((uint)-int_val), pad_amount, pad_char, base_val);
        }

        return string_builder.Concat((uint)int_val, pad_amount, pad_char, base_val);
    }

    /// <summary>Appends a signed integer in decimal without padding.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, int int_val)
        => string_builder.Concat(int_val, 0, ms_default_pad_char, 10);

    /// <summary>Appends a signed integer in decimal, its digits padded with "0" to pad_amount.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, int int_val, uint pad_amount)
        => string_builder.Concat(int_val, pad_amount, ms_default_pad_char, 10);

    /// <summary>Appends a signed integer in decimal, its digits padded with pad_char to pad_amount.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, int int_val, uint pad_amount, char pad_char)
        => string_builder.Concat(int_val, pad_amount, pad_char, 10);

    /// <summary>
    /// Appends a float with decimal_places places, rounded half away from zero, its integer part padded with pad_char
    /// to pad_amount. Magnitudes of 2147483648 or more print all their integer digits and a zero fraction; more than
    /// nine places print zeros after the ninth; not-a-number and the infinities print "NaN", "Infinity", "-Infinity".
    /// </summary>
    public static StringBuilder Concat(this StringBuilder string_builder, float float_val, uint decimal_places, uint pad_amount, char pad_char)
    {
        if (!float.IsFinite(float_val))
        {
            return string_builder.Append(float.IsNaN(float_val) ? "NaN" : float_val > 0 ? "Infinity" : "-Infinity");
        }

        if (MathF.Abs(float_val) >= 2147483648f)
        {
            return ConcatLargeFloat(string_builder, float_val, decimal_places, pad_amount, pad_char);
        }

        if (decimal_places == 0)
        {
            float rounded = float_val >= 0f ? float_val + 0.5f : float_val - 0.5f;
            return string_builder.Concat((int)rounded, pad_amount, pad_char, 10);
        }

        uint places = Math.Min(decimal_places, MaxFractionPlaces);
        int int_part = (int)float_val;
        float remainder = MathF.Abs(float_val - int_part);
        for (uint i = 0; i < places; i++)
        {
            remainder *= 10f;
        }

        uint fraction = (uint)(remainder + 0.5f);
        if (fraction >= PowersOfTen[places])
        {
            fraction -= PowersOfTen[places];
            int_part += float_val >= 0f ? 1 : -1;
        }

        if (float_val < 0f && int_part == 0)
        {
            string_builder.Append('-');
        }

        string_builder.Concat(int_part, pad_amount, pad_char, 10);
        string_builder.Append('.');
        string_builder.Concat(fraction, places, '0', 10);
        if (decimal_places > places)
        {
            string_builder.Append('0', (int)Math.Min(decimal_places - places, int.MaxValue));
        }

        return string_builder;
    }

    /// <summary>Appends a float with five decimal places.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, float float_val)
        => string_builder.Concat(float_val, ms_default_decimal_places, 0, ms_default_pad_char);

    /// <summary>Appends a float with the given decimal places.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, float float_val, uint decimal_places)
        => string_builder.Concat(float_val, decimal_places, 0, ms_default_pad_char);

    /// <summary>Appends a float with the given decimal places, its integer part padded with "0" to pad_amount.</summary>
    public static StringBuilder Concat(this StringBuilder string_builder, float float_val, uint decimal_places, uint pad_amount)
        => string_builder.Concat(float_val, decimal_places, pad_amount, ms_default_pad_char);

    /// <summary>Appends format_string with its placeholders replaced by the argument (the others are the integer 0).</summary>
    public static StringBuilder ConcatFormat<T1>(this StringBuilder string_builder, string format_string, T1 arg1)
        where T1 : IConvertible
        => string_builder.ConcatFormat(format_string, arg1, 0, 0, 0);

    /// <summary>Appends format_string with its placeholders replaced by the arguments (the others are the integer 0).</summary>
    public static StringBuilder ConcatFormat<T1, T2>(this StringBuilder string_builder, string format_string, T1 arg1, T2 arg2)
        where T1 : IConvertible
        where T2 : IConvertible
        => string_builder.ConcatFormat(format_string, arg1, arg2, 0, 0);

    /// <summary>Appends format_string with its placeholders replaced by the arguments (the fourth is the integer 0).</summary>
    public static StringBuilder ConcatFormat<T1, T2, T3>(this StringBuilder string_builder, string format_string, T1 arg1, T2 arg2, T3 arg3)
        where T1 : IConvertible
        where T2 : IConvertible
        where T3 : IConvertible
        => string_builder.ConcatFormat(format_string, arg1, arg2, arg3, 0);

    /// <summary>
    /// Appends format_string with its placeholders replaced by the arguments. A format string that ends inside a
    /// placeholder fails with <see cref="ArgumentOutOfRangeException"/> after the text before it has been appended.
    /// </summary>
    public static StringBuilder ConcatFormat<T1, T2, T3, T4>(this StringBuilder string_builder, string format_string, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
        where T1 : IConvertible
        where T2 : IConvertible
        where T3 : IConvertible
        where T4 : IConvertible
    {
        int length = format_string.Length;
        int runStart = 0;
        int i = 0;
        while (i < length)
        {
            if (format_string[i] != '{')
            {
                i++;
                continue;
            }

            if (i > runStart)
            {
                string_builder.Append(format_string, runStart, i - runStart);
            }

            i++;
            char indexUnit = At(format_string, i);
            if (indexUnit == '{')
            {
                string_builder.Append('{');
                i++;
                runStart = i;
                continue;
            }

            uint padding = 0;
            uint baseValue = 10;
            uint decimalPlaces = ms_default_decimal_places;
            i++;
            if (At(format_string, i) == ':')
            {
                i++;
                while (At(format_string, i) == '0')
                {
                    padding++;
                    i++;
                }

                char option = At(format_string, i);
                if (option == 'X')
                {
                    baseValue = 16;
                    i++;
                    char digit = At(format_string, i);
                    if (char.IsAsciiDigit(digit))
                    {
                        padding = (uint)(digit - '0');
                        i++;
                    }
                }
                else if (option == '.')
                {
                    i++;
                    decimalPlaces = 0;
                    while (At(format_string, i) == '0')
                    {
                        decimalPlaces++;
                        i++;
                    }
                }
            }

            while (At(format_string, i) != '}')
            {
                i++;
            }

            i++;
            switch (indexUnit)
            {
                case '0':
                    ConcatFormatValue(string_builder, arg1, padding, baseValue, decimalPlaces);
                    break;
                case '1':
                    ConcatFormatValue(string_builder, arg2, padding, baseValue, decimalPlaces);
                    break;
                case '2':
                    ConcatFormatValue(string_builder, arg3, padding, baseValue, decimalPlaces);
                    break;
                case '3':
                    ConcatFormatValue(string_builder, arg4, padding, baseValue, decimalPlaces);
                    break;
            }

            runStart = i;
        }

        if (length > runStart)
        {
            string_builder.Append(format_string, runStart, length - runStart);
        }

        return string_builder;
    }

    /// <summary>Removes all text units; the capacity stays.</summary>
    public static StringBuilder Empty(this StringBuilder string_builder)
    {
        TruncateKeepingCapacity(string_builder);
        return string_builder;
    }

    /// <summary>Empties the builder by overwriting its whole capacity with spaces first; the capacity stays.</summary>
    public static StringBuilder GarbageFreeClear(this StringBuilder string_builder)
    {
        TruncateKeepingCapacity(string_builder);
        string_builder.Append(' ', string_builder.Capacity);
        TruncateKeepingCapacity(string_builder);
        return string_builder;
    }

    // Cutting a builder that spans several blocks back to nothing can leave it with less room than it had;
    // the room is given back so that the next appends into it do not grow it again.
    private static void TruncateKeepingCapacity(StringBuilder string_builder)
    {
        int capacity = string_builder.Capacity;
        string_builder.Length = 0;
        if (string_builder.Capacity < capacity)
        {
            string_builder.Capacity = capacity;
        }
    }

    // Generic so that value-type arguments reach here unboxed: the kind and the value come through constrained
    // interface calls on the argument itself.
    private static void ConcatFormatValue<T>(StringBuilder string_builder, T arg, uint padding, uint base_value, uint decimal_places)
        where T : IConvertible
    {
        switch (arg.GetTypeCode())
        {
            case TypeCode.Int32:
                string_builder.Concat(arg.ToInt32(null), padding, '0', base_value);
                break;
            case TypeCode.UInt32:
                string_builder.Concat(arg.ToUInt32(null), padding, '0', base_value);
                break;
            case TypeCode.Single:
                string_builder.Concat(arg.ToSingle(null), decimal_places, padding, '0');
                break;
            case TypeCode.String:
                string_builder.Append(arg.ToString(null));
                break;
        }
    }

    private static char At(string format_string, int index)
    {
        if ((uint)index >= (uint)format_string.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(format_string), "The format string ends inside a placeholder.");
        }

        return format_string[index];
    }

    private static void CheckBase(uint base_val)
    {
        if (base_val < 2 || base_val > 16)
        {
            throw new ArgumentOutOfRangeException(nameof(base_val), base_val, "The base must lie between 2 and 16.");
        }
    }

    private static StringBuilder ConcatLargeFloat(StringBuilder string_builder, float float_val, uint decimal_places, uint pad_amount, char pad_char)
    {
        // Every float this large is a whole number, so the fraction is zero and the integer digits are exact.
        UInt128 magnitude = (UInt128)MathF.Abs(float_val);
        int length = 0;
        for (UInt128 rest = magnitude; rest > 0; rest /= 10)
        {
            length++;
        }

        if (float_val < 0f)
        {
            string_builder.Append('-');
        }

        string_builder.Append(pad_char, (int)Math.Max(pad_amount, (uint)length));
        int index = string_builder.Length;
        for (UInt128 rest = magnitude; rest > 0; rest /= 10)
        {
            string_builder[--index] = ms_digits[(int)(rest % 10)];
        }

        if (decimal_places > 0)
        {
            string_builder.Append('.');
            string_builder.Append('0', (int)Math.Min(decimal_places, int.MaxValue));
        }

        return string_builder;
    }
}
