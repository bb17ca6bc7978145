using System.Text;
using Launcher.Foundation;
using TestSupport;

namespace Launcher.Tests.Foundation;

// Covers the placeholder rules through both entry points: the shared builder of StrExt and any builder.
public class FormatTests
{
    /// <summary>
    /// Each row is a format, its arguments and the expected text. An index from 0 to 3 without an
    /// argument prints 0, so "{0}{1}{2}{3}" with 1 and 2 gives 1200, but index 4 prints nothing.
    /// Floats show five decimals by default and round halves away from zero: -0.25 to one decimal
    /// is -0.3. Hex keeps the sign in front, -255 being -FF. Types other than int, uint, float and
    /// string print nothing. A doubled opening brace gives one brace; closing braces outside a
    /// placeholder are plain text.
    /// </summary>
    public static TheoryData<string, IConvertible[], string> Cases => new()
    {
        { "{0}/{1}", [3, 7], "3/7" },
        { "{0}/{1}", [3], "3/0" },
        { "{0}{1}{2}{3}", [1, 2], "1200" },
        { "{3}-{2}-{1}-{0}", [1, 2, 3, 4], "4-3-2-1" },
        { "{0:000}", [7], "007" },
        { "{0:000}", [-7], "-007" },
        { "{0:000}", [1234], "1234" },
        { "{0:X}", [255], "FF" },
        { "{0:X4}", [255], "00FF" },
        { "{0:x}", [255], "255" },
        { "{0:X}", [-255], "-FF" },
        { "{0:X12}", [255], "FF" },
        { "{0:00X}", [10], "0A" },
        { "{0:X}", [4000000000u], "EE6B2800" },
        { "{0}", [4000000000u], "4000000000" },
        { "{0}", [1.5f], "1.50000" },
        { "{0:X}", [1.5f], "1.50000" },
        { "{0:.00}", [7], "7" },
        { "{0:.00}", [1.05f], "1.05" },
        { "{0:.00}", [1.999f], "2.00" },
        { "{0:.}", [2.5f], "3" },
        { "{0:00.0}", [3.14159f], "03.1" },
        { "{0:0.00}", [1.5f], "1.50" },
        { "{0:.0}", [-0.25f], "-0.3" },
        { "{0}", ["text"], "text" },
        { "{0:000}", ["7"], "7" },
        { "[{0}]", [1.5d], "[]" },
        { "[{0}]", [true], "[]" },
        { "[{0}]", [5L], "[]" },
        { "[{0}]", ['c'], "[]" },
        { "[{0}]", [(byte)1], "[]" },
        { "[{0}]", [(short)1], "[]" },
        { "[{0}]", [5UL], "[]" },
        { "[{0}]", [1.5m], "[]" },
        { "[{0}]", [new DateTime(2020, 1, 1)], "[]" },
        { "{10}", [1, 2], "2" },
        { "{0,5}", [7], "7" },
        { "{0:Z9}", [7], "7" },
        { "a{4}b", [1], "ab" },
        { "a{a}b", [1], "ab" },
        { "a{{b", [1], "a{b" },
        { "{{0}", [1], "{0}" },
        { "}}", [1], "}}" },
        { "a}b", [1], "a}b" },
        { "a{}b}c", [1], "ac" },
        { "", [1], "" },
        { "plain", [1], "plain" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void StrExtFormat_ReplacesPlaceholders(string format, IConvertible[] args, string expected)
    {
        Assert.Equal(expected, StrExtFormat(format, args));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ConcatFormat_AppendsToAnyBuilder(string format, IConvertible[] args, string expected)
    {
        // The text already in the builder must stay in front, and the same builder must come back
        // so that calls can be chained.
        var sb = new StringBuilder("> ");
        Assert.Same(sb, ConcatFormat(sb, format, args));
        Assert.Equal("> " + expected, sb.ToString());
    }

    [Fact]
    public void TypedArguments_FormatLikeConvertibleOnes()
    {
        Assert.Equal("3/-7/1.25000/8/x", new StringBuilder().ConcatFormat("{0}/{1}/{2}/{3}/x", 3, -7, 1.25f, 8u).ToString());
        // 0.96 to one decimal rounds up to 1.0, so the carry has to reach the whole part.
        Assert.Equal("03|1.0|s", StrExt.Format("{0:00}|{1:.0}|{2}", 3, 0.96f, "s"));
        Assert.Equal("FF|0", StrExt.Format("{0:X}|{1}", 255u, 0u));
    }

    /// <summary>
    /// Each format ends before a closing brace. Text and finished placeholders ahead of that point
    /// stay in the builder, so "x{0}y{1" leaves x5y; the open placeholder adds nothing.
    /// </summary>
    [Theory]
    [InlineData("abc{", "abc")]
    [InlineData("{0", "")]
    [InlineData("x{}", "x")]
    [InlineData("x{0:", "x")]
    [InlineData("x{0:00", "x")]
    [InlineData("x{0:X", "x")]
    [InlineData("x{0:X4", "x")]
    [InlineData("x{0:.", "x")]
    [InlineData("x{0:.00", "x")]
    [InlineData("x{0 abc", "x")]
    [InlineData("x{0}y{1", "x5y")]
    public void FormatEndingInsideAPlaceholder_FailsAfterTheTextBeforeIt(string format, string before)
    {
        var sb = new StringBuilder();
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.ConcatFormat(format, 5));
        Assert.Equal(before, sb.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => StrExt.Format(format, 5));
    }

    [Fact]
    public void AbsentValues_FailWithANullReference()
    {
        var sb = new StringBuilder();
        Assert.Throws<NullReferenceException>(() => sb.ConcatFormat(null!, 1));
        // The cast gives the null a type. The failure comes only when the placeholder is reached,
        // so the "a" before it is already appended.
        Assert.Throws<NullReferenceException>(() => sb.ConcatFormat("a{0}b", (string)null!));
        Assert.Equal("a", sb.ToString());

        // An absent text that no placeholder selects is never looked at.
        Assert.Equal("a7", new StringBuilder().ConcatFormat("a{1}", (string)null!, 7).ToString());

        // An extension method can be called on null, so the exception comes from inside
        // ConcatFormat.
        StringBuilder absent = null!;
        Assert.Throws<NullReferenceException>(() => absent.ConcatFormat("x", 1));
    }

    [Fact]
    public void StrExtFormat_BuildsResultsOfUpTo50Units()
    {
        string fifty = new('a', 50);
        Assert.Equal(fifty, StrExt.Format("{0}", fifty));
        // 45 units of text and five digits reach the limit of 50 exactly, which is still allowed.
        Assert.Equal(new string('b', 45) + "12345", StrExt.Format(new string('b', 45) + "{0}", 12345));
    }

    [Fact]
    public void StrExtFormat_FailsPast50Units_AndTheNextCallStillWorks()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => StrExt.Format("{0}", new string('a', 51)));
        // A leftover from the failed call would show up in front of this result.
        Assert.Equal("3/7", StrExt.Format("{0}/{1}", 3, 7));
        // Each text fits alone, but 40 and 11 units make 51: the limit holds for the whole result.
        Assert.Throws<ArgumentOutOfRangeException>(() => StrExt.Format("{0}{1}", new string('a', 40), new string('b', 11)));
        Assert.Equal("3/0", StrExt.Format("{0}/{1}", 3));
        // Here the zero padding, not the digit itself, crosses the limit.
        Assert.Throws<ArgumentOutOfRangeException>(() => StrExt.Format("{0}{1:0000000000000}", new string('a', 40), 1));
        Assert.Equal("1.50000", StrExt.Format("{0}", 1.5f));
    }

    [Fact]
    public void StrExtFormat_FailsForANumberThatWouldCross50Units()
    {
        // 48 units leave room for two more, and 123 needs three.
        Assert.Throws<ArgumentOutOfRangeException>(() => StrExt.Format(new string('c', 48) + "{0}", 123));
        Assert.Equal("x", StrExt.Format("x", 0));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("sv-SE")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Output_DoesNotDependOnTheLocale(string culture)
    {
        using var rig = CultureRig.Use(culture);

        Assert.Equal("-1.50000 -007 FF 4000000000", StrExt.Format("{0} {1:000} {2:X} {3}", -1.5f, -7, 255, 4000000000u));
        Assert.Equal("-0.3", new StringBuilder().Concat(-0.25f, 1u).ToString());
    }

    /// <summary>
    /// The arguments are passed as IConvertible, so their real type is found only at run time. The
    /// last arm reads four entries, so a row needs one to four arguments.
    /// </summary>
    private static string StrExtFormat(string format, IConvertible[] args) => args.Length switch
    {
        1 => StrExt.Format(format, args[0]),
        2 => StrExt.Format(format, args[0], args[1]),
        3 => StrExt.Format(format, args[0], args[1], args[2]),
        _ => StrExt.Format(format, args[0], args[1], args[2], args[3]),
    };

    private static StringBuilder ConcatFormat(StringBuilder sb, string format, IConvertible[] args) => args.Length switch
    {
        1 => sb.ConcatFormat(format, args[0]),
        2 => sb.ConcatFormat(format, args[0], args[1]),
        3 => sb.ConcatFormat(format, args[0], args[1], args[2]),
        _ => sb.ConcatFormat(format, args[0], args[1], args[2], args[3]),
    };
}
