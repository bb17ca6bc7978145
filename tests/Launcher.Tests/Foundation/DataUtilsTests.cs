/*
 * Pins down the launcher's query parsing, text conversion and byte copying through input and
 * expected output pairs. Byte results are compared as hex text, so an added byte order mark or a
 * replaced character shows at once. The tests share no state, and each calls the static helpers
 * directly. Edge cases make up most of the rows: empty or absent input, malformed pairs, broken
 * encodings, overlapping ranges and ranges out of bounds.
 */
using System.Text;
using Launcher.Foundation;

namespace Launcher.Tests.Foundation;

public class DataUtilsTests
{
    /// <summary>
    /// A piece without "=" is skipped, while an empty key or an empty value is kept. Only the text
    /// between the first and second "=" becomes the value, so "a=b=c" gives a=b. Nothing is
    /// decoded: "%20+y" stays as it is, and a leading "?" becomes part of the key.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2&a=3", "a=1;b=2")]
    [InlineData("a&b=2", "b=2")]
    [InlineData("a=1&&b=2", "a=1;b=2")]
    [InlineData("a=b=c", "a=b")]
    [InlineData("=v", "=v")]
    [InlineData("k=", "k=")]
    [InlineData("?a=1", "?a=1")]
    [InlineData("x=%20+y&A=1&a=2", "A=1;a=2;x=%20+y")]
    [InlineData("&", "")]
    [InlineData("novalue", "")]
    public void HttpGetInfo_SplitsPairs_FirstValueWins(string query, string expected)
    {
        Dictionary<string, string>? table = DataUtils.HttpGetInfo(query);
        Assert.NotNull(table);
        // A dictionary promises no order, so the pairs are sorted before joining. Ordinal order
        // puts capitals first, hence "A=1;a=2;x=%20+y".
        string flat = string.Join(";", table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        Assert.Equal(expected, flat);
    }

    /// <summary>
    /// Null stands for no text at all; a text without usable pairs, such as "&amp;", gives an empty
    /// table instead. Callers have to handle both.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void HttpGetInfo_OfAnEmptyText_IsNull(string? query)
    {
        Assert.Null(DataUtils.HttpGetInfo(query));
    }

    [Fact]
    public void HttpGetInfo_ComparesKeysExactly()
    {
        Dictionary<string, string> table = DataUtils.HttpGetInfo("Key=1")!;
        Assert.True(table.ContainsKey("Key"));
        Assert.False(table.ContainsKey("key"));
    }

    [Theory]
    [InlineData("é中😀", "C3A9E4B8ADF09F9880")]
    [InlineData("", "")]
    [InlineData("abc", "616263")]
    public void StringToBytes_GivesUtf8WithoutAMark(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(DataUtils.StringToBytes(text)));
        Assert.Equal(hex, Convert.ToHexString(DataUtils.StringToUTFBytes(text)));
    }

    [Fact]
    public void StringToBytes_EncodesAnUnpairedSurrogateAsTheReplacementCharacter()
    {
        // Built at run time: attribute data cannot carry half a surrogate pair.
        string text = new(['a', (char)0xD800, 'x', (char)0xDC00]);
        // Each lone half becomes EF BF BD, so the four characters give 61, EFBFBD, 78, EFBFBD, and
        // no exception is thrown.
        Assert.Equal("61EFBFBD78EFBFBD", Convert.ToHexString(DataUtils.StringToBytes(text)));
        Assert.Equal("61EFBFBD78EFBFBD", Convert.ToHexString(DataUtils.StringToUTFBytes(text)));
    }

    /// <summary>
    /// The first row ends in C2A0, a no-break space, which is trimmed like the tab and line breaks.
    /// A leading EFBBBF survives as U+FEFF, because it is neither dropped as a mark nor counted as
    /// white space. The invalid byte FF turns into U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("20090A68656C6C6F20776F726C640D0AC2A0", "hello world")]
    [InlineData("", "")]
    [InlineData("EFBBBF78", "\uFEFFx")]
    [InlineData("61FF62", "a\uFFFDb")]
    [InlineData("E4B8AD", "中")]
    public void BytesToString_DecodesUtf8AndTrimsWhiteSpace(string hex, string expected)
    {
        Assert.Equal(expected, DataUtils.BytesToString(Convert.FromHexString(hex)));
    }

    [Fact]
    public void Conversions_FailForAbsentArguments()
    {
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.StringToBytes(null!));
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.StringToUTFBytes(null!));
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.BytesToString(null!));
    }

    [Fact]
    public void CopyBytes_TakesTheTargetFirst()
    {
        byte[] from = [1, 2, 3, 4, 5];
        byte[] to = new byte[6];
        // Three bytes from index 1 of the source (2, 3, 4) land at index 2 of the target; the
        // bytes around them stay zero.
        DataUtils.CopyBytes(to, 2, from, 1, 3);
        Assert.Equal(new byte[] { 0, 0, 2, 3, 4, 0 }, to);
    }

    /// <summary>
    /// The ranges overlap in both directions. In the first row a plain forward loop would read
    /// bytes it had already overwritten and repeat 1, 2, 1, 2, 1 instead of writing 1 to 5.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 5, "01020102030405080A")]
    [InlineData(0, 2, 5, "03040506070607080A")]
    public void CopyBytes_WithinOneArray_CopiesTheBytesAsTheyStood(int offsetTo, int offsetFrom, int count, string expected)
    {
        byte[] data = [1, 2, 3, 4, 5, 6, 7, 8, 10];
        DataUtils.CopyBytes(data, offsetTo, data, offsetFrom, count);
        Assert.Equal(expected, Convert.ToHexString(data));
    }

    /// <summary>
    /// The source holds 5 bytes and the target 6. The first three rows overrun the source (6 &gt;
    /// 5), the target (4 + 3 &gt; 6) and the source from an offset (3 + 3 &gt; 5); the others are
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6)]
    [InlineData(4, 0, 3)]
    [InlineData(0, 3, 3)]
    [InlineData(-1, 0, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 0, -1)]
    public void CopyBytes_WithABadRange_FailsBeforeCopying(int offsetTo, int offsetFrom, int count)
    {
        byte[] from = [1, 2, 3, 4, 5];
        byte[] to = new byte[6];
        Assert.ThrowsAny<ArgumentException>(() => DataUtils.CopyBytes(to, offsetTo, from, offsetFrom, count));
        // An untouched target shows that the range is checked before the first byte is written, so
        // a failed call leaves no partial copy.
        Assert.All(to, b => Assert.Equal(0, b));
    }

    [Fact]
    public void CopyBytes_WithAnAbsentArray_Fails()
    {
        Assert.Throws<ArgumentNullException>(() => DataUtils.CopyBytes(null!, 0, new byte[1], 0, 1));
        Assert.Throws<ArgumentNullException>(() => DataUtils.CopyBytes(new byte[1], 0, null!, 0, 1));
    }
}
