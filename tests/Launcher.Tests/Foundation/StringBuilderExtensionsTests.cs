/*
 * Exercises the StringBuilder extensions: Concat for unsigned, signed and float values, plus Empty
 * and GarbageFreeClear. Each test builds its own StringBuilder, makes the calls and compares the
 * whole text, so a stray character from padding, sign or rounding shows up. The failure tests also
 * check that the builder's earlier text is unchanged after the exception. The clearing tests
 * compare Capacity before and after, both for a builder made in one piece and for one that grew in
 * several.
 */
using System.Text;
using Launcher.Foundation;

namespace Launcher.Tests.Foundation;

public class StringBuilderExtensionsTests
{
    /// <summary>
    /// Padding is a minimum width, not a fixed one: 5 with pad 3 becomes "  5", while 1234 with pad
    /// 2 keeps its four digits. Bases need not be powers of two: 100 in base 7 is 2*49 + 0*7 + 2,
    /// so "202".
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, '0', 10u, "0")]
    [InlineData(255u, 0u, '0', 2u, "11111111")]
    [InlineData(5u, 3u, ' ', 10u, "  5")]
    [InlineData(1234u, 2u, '0', 10u, "1234")]
    [InlineData(255u, 4u, '0', 16u, "00FF")]
    [InlineData(4294967295u, 0u, '0', 16u, "FFFFFFFF")]
    [InlineData(4294967295u, 0u, '0', 10u, "4294967295")]
    [InlineData(100u, 0u, '0', 7u, "202")]
    public void ConcatUnsigned_WritesDigitsAfterPadding(uint value, uint pad, char padChar, uint baseValue, string expected)
    {
        // The leading "x" shows that Concat appends after existing text instead of replacing it.
        var sb = new StringBuilder("x");
        Assert.Same(sb, sb.Concat(value, pad, padChar, baseValue));
        Assert.Equal("x" + expected, sb.ToString());
    }

    /// <summary>
    /// The pad counts digits only, so -5 with pad 3 is "-005", four characters long. int.MinValue
    /// is listed because its magnitude, 2147483648, does not fit in an int and plain negation would
    /// overflow. In base 16 a negative number is a sign and a magnitude, not two's complement: -255
    /// gives "-FF".
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0u, '0', 10u, "-2147483648")]
    [InlineData(int.MinValue, 0u, '0', 16u, "-80000000")]
    [InlineData(-5, 3u, '0', 10u, "-005")]
    [InlineData(-255, 0u, '0', 16u, "-FF")]
    [InlineData(int.MaxValue, 0u, '0', 10u, "2147483647")]
    [InlineData(0, 2u, '*', 10u, "*0")]
    public void ConcatSigned_PutsTheSignBeforeThePadding(int value, uint pad, char padChar, uint baseValue, string expected)
    {
        var sb = new StringBuilder();
        sb.Concat(value, pad, padChar, baseValue);
        Assert.Equal(expected, sb.ToString());
    }

    [Fact]
    public void ShortForms_FillInTheDefaults()
    {
        Assert.Equal("7", new StringBuilder().Concat(7u).ToString());
        Assert.Equal("007", new StringBuilder().Concat(7u, 3u).ToString());
        Assert.Equal("xx7", new StringBuilder().Concat(7u, 3u, 'x').ToString());
        Assert.Equal("-7", new StringBuilder().Concat(-7).ToString());
        Assert.Equal("-007", new StringBuilder().Concat(-7, 3u).ToString());
        Assert.Equal("-xx7", new StringBuilder().Concat(-7, 3u, 'x').ToString());
        Assert.Equal("1.50000", new StringBuilder().Concat(1.5f).ToString());
        Assert.Equal("1.50", new StringBuilder().Concat(1.5f, 2u).ToString());
        Assert.Equal("03.1", new StringBuilder().Concat(3.14159f, 1u, 2u).ToString());
        Assert.Equal("  3.1", new StringBuilder().Concat(3.14159f, 1u, 3u, ' ').ToString());
    }

    /// <summary>
    /// 0.125, 0.25 and 2.5 are exact in binary, so they are true ties and show the direction of
    /// rounding: 0.13, -0.3 and 3. The carry must reach the whole part, as 1.999 at two places
    /// gives "2.00", and the sign must survive it, as -0.999 gives "-1.00". With zero places no
    /// decimal point is written. The pad applies to the whole part alone: -1.5 with pad 3 is
    /// "-001.5".
    /// </summary>
    [Theory]
    [InlineData(1.5f, 5u, 0u, "1.50000")]
    [InlineData(1.05f, 2u, 0u, "1.05")]
    [InlineData(0.125f, 2u, 0u, "0.13")]
    [InlineData(1.999f, 2u, 0u, "2.00")]
    [InlineData(-0.5f, 5u, 0u, "-0.50000")]
    [InlineData(-0.25f, 1u, 0u, "-0.3")]
    [InlineData(-0.999f, 2u, 0u, "-1.00")]
    [InlineData(-1.5f, 1u, 3u, "-001.5")]
    [InlineData(3.14159f, 1u, 2u, "03.1")]
    [InlineData(2.5f, 0u, 0u, "3")]
    [InlineData(-2.5f, 0u, 0u, "-3")]
    [InlineData(2.4f, 0u, 3u, "002")]
    [InlineData(0f, 3u, 0u, "0.000")]
    [InlineData(123456.75f, 1u, 0u, "123456.8")]
    public void ConcatFloat_RoundsHalfAwayFromZero(float value, uint places, uint pad, string expected)
    {
        var sb = new StringBuilder();
        sb.Concat(value, places, pad, '0');
        Assert.Equal(expected, sb.ToString());
    }

    /// <summary>
    /// These values do not fit a 32-bit route: 4294967296 is one more than uint.MaxValue, and 0.5
    /// at 12 places would need a scaled fraction of 500000000000. NaN and the infinities come out
    /// as words, without decimals.
    /// </summary>
    [Theory]
    [InlineData(3e9f, 2u, "3000000000.00")]
    [InlineData(-4294967296f, 0u, "-4294967296")]
    [InlineData(2147483648f, 1u, "2147483648.0")]
    [InlineData(float.MaxValue, 0u, "340282346638528859811704183484516925440")]
    [InlineData(float.NaN, 2u, "NaN")]
    [InlineData(float.PositiveInfinity, 2u, "Infinity")]
    [InlineData(float.NegativeInfinity, 2u, "-Infinity")]
    [InlineData(0.5f, 12u, "0.500000000000")]
    [InlineData(-1.25f, 11u, "-1.25000000000")]
    public void ConcatFloat_BeyondTheIntegerRange_PrintsTheValueItHolds(float value, uint places, string expected)
    {
        var sb = new StringBuilder();
        sb.Concat(value, places, 0u, '0');
        Assert.Equal(expected, sb.ToString());
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(1u)]
    [InlineData(17u)]
    public void Concat_WithABaseOutside2To16_FailsBeforeAppending(uint baseValue)
    {
        var sb = new StringBuilder("ab");
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.Concat(5u, 0u, '0', baseValue));
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.Concat(-5, 0u, '0', baseValue));
        // Still "ab" and not "ab-": the signed overload must check the base before it writes the
        // sign.
        Assert.Equal("ab", sb.ToString());
    }

    [Fact]
    public void Concat_PastTheMaximumCapacity_FailsAndKeepsWhatWasThere()
    {
        // Capacity and maximum capacity are both 4, so after "ab" just two characters fit. The
        // five digits of 12345 must fail without leaving a part behind, and 12 then fills the
        // builder exactly.
        var sb = new StringBuilder(4, 4);
        sb.Append("ab");
        Assert.Throws<ArgumentOutOfRangeException>(() => sb.Concat(12345u));
        Assert.Equal("ab", sb.ToString());
        sb.Concat(12u);
        Assert.Equal("ab12", sb.ToString());
    }

    [Fact]
    public void Empty_RemovesTheTextAndKeepsTheCapacity()
    {
        var sb = new StringBuilder(64);
        sb.Append("hello");
        int capacity = sb.Capacity;
        Assert.Same(sb, sb.Empty());
        Assert.Equal(0, sb.Length);
        Assert.Equal(capacity, sb.Capacity);
    }

    [Fact]
    public void GarbageFreeClear_LeavesTheBuilderEmptyWithItsCapacity()
    {
        var sb = new StringBuilder(50, 50);
        // Filled right up to its maximum capacity, so clearing cannot rely on any spare room.
        sb.Append('z', 50);
        sb.GarbageFreeClear();
        Assert.Equal(0, sb.Length);
        Assert.Equal(50, sb.Capacity);
        sb.Append('q');
        Assert.Equal("q", sb.ToString());
    }

    // A builder that grew in pieces and was then cut back holds its capacity across several blocks; emptying it
    // must not give any of that capacity up.
    private static StringBuilder GrownInPieces()
    {
        var sb = new StringBuilder(16);
        sb.Append('x', 20);
        sb.Append('y', 300);
        // 30 is longer than the first block of 16, so the remaining text itself still crosses a
        // block boundary.
        sb.Length = 30;
        return sb;
    }

    [Fact]
    public void Empty_OfABuilderThatGrewInPieces_KeepsTheCapacity()
    {
        StringBuilder sb = GrownInPieces();
        // Read after the cut to 30 characters, so it is the capacity the builder has just before
        // it is emptied.
        int capacity = sb.Capacity;

        sb.Empty();

        Assert.Equal(0, sb.Length);
        Assert.Equal(capacity, sb.Capacity);
    }

    [Fact]
    public void GarbageFreeClear_OfABuilderThatGrewInPieces_KeepsTheCapacity()
    {
        StringBuilder sb = GrownInPieces();
        int capacity = sb.Capacity;

        sb.GarbageFreeClear();

        Assert.Equal(0, sb.Length);
        Assert.Equal(capacity, sb.Capacity);
    }
}
