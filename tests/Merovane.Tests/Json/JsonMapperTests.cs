/*
 * Pins down how JsonMapper.FromJson fills the public fields of an object from JSON text, and which
 * input it refuses with a JsonMapperException. Nearly all checks go through Read, which maps to
 * Answer; the initial values of its fields reveal whether a key was applied or left alone. No
 * engine is started, as the mapping works from the text alone.
 */
using Merovane;

namespace Merovane.Tests;

public sealed class JsonMapperTests
{
    /// <summary>
    /// Some defaults differ on purpose from the type's own zero value, such as update = true and
    /// state = 1, so a field that was never written can be told from one set to false or 0.
    /// </summary>
    public class Answer
    {
        public string? url = "";
        public string? ip = "";
        public int port;
        public bool update = true;
        public int state = 1;
        public long big;
        public double ratio;
        public Inner? inner;
        public List<int>? numbers;
        public string[]? names;
        /// <summary>
        /// Neither this property nor the private field below is a target for the mapper; their
        /// initial texts must survive even when the JSON names them.
        /// </summary>
        public string Property { get; set; } = "untouched";
        private string hidden = "private";

        public string Hidden => hidden;
    }

    public class Inner
    {
        public string name = "default";
        /// <summary>
        /// Not zero, so that a nested record with no "level" key shows that its constructor
        /// defaults were kept.
        /// </summary>
        public int level = 7;
    }

    private static Answer Read(string json) => JsonMapper.FromJson<Answer>(json);

    [Fact]
    public void PresentKeysSetTheirFields_MissingKeysKeepTheConstructorDefaults()
    {
        // Gives false and 0 to fields that start as true and 1, so a value equal to the type's
        // default must still be written.
        Answer answer = Read("{\"url\":\"http://a/b\",\"update\":false,\"state\":0}");

        Assert.Equal("http://a/b", answer.url);
        Assert.Equal("", answer.ip);
        Assert.Equal(0, answer.port);
        Assert.False(answer.update);
        Assert.Equal(0, answer.state);
    }

    [Fact]
    public void EmptyObject_GivesTheDefaultsOfTheConstructor()
    {
        Answer answer = Read("{}");

        Assert.Equal(("", "", 0, true, 1), (answer.url, answer.ip, answer.port, answer.update, answer.state));
    }

    [Theory]
    [InlineData("{\"URL\":\"x\"}")]
    [InlineData("{\"Url\":\"x\"}")]
    [InlineData("{\"url \":\"x\"}")]
    public void KeysMatchFieldNamesExactly(string json)
    {
        // Different case or a trailing space makes the key an unknown one, which is skipped
        // without an error, so url keeps its empty default.
        Assert.Equal("", Read(json).url);
    }

    /// <summary>
    /// The real "url" comes last in every case, so it is read only if the whole unknown value
    /// before it was passed over, nested "url" keys included. A skipped number need not fit any
    /// type: 1e400 is beyond the range of double.
    /// </summary>
    [Theory]
    [InlineData("{\"extra\":{\"url\":\"nested\",\"a\":[1,{\"b\":null}]},\"url\":\"top\"}")]
    [InlineData("{\"list\":[\"url\",{\"url\":\"no\"}],\"url\":\"top\"}")]
    [InlineData("{\"n\":1e400,\"s\":\"x\",\"t\":true,\"z\":null,\"url\":\"top\"}")]
    [InlineData("{\"Property\":\"set\",\"hidden\":\"set\",\"Hidden\":\"set\",\"url\":\"top\"}")]
    public void UnknownKeys_AreSkippedWithTheirValues(string json)
    {
        Answer answer = Read(json);

        Assert.Equal("top", answer.url);
        Assert.Equal("untouched", answer.Property);
        Assert.Equal("private", answer.Hidden);
        Assert.Equal(1, answer.state);
    }

    /// <summary>
    /// Values are not converted between JSON types: "8080" is no int and 1.5 is not rounded.
    /// 2147483648 and -2147483649 lie one step outside the int range. Null is refused for bool and
    /// int, although a text field takes it.
    /// </summary>
    [Theory]
    [InlineData("{\"update\":\"false\"}")]
    [InlineData("{\"update\":0}")]
    [InlineData("{\"update\":null}")]
    [InlineData("{\"port\":\"8080\"}")]
    [InlineData("{\"port\":1.5}")]
    [InlineData("{\"port\":2147483648}")]
    [InlineData("{\"state\":-2147483649}")]
    [InlineData("{\"port\":null}")]
    [InlineData("{\"url\":5}")]
    [InlineData("{\"url\":[\"a\"]}")]
    [InlineData("{\"ip\":{}}")]
    [InlineData("{\"inner\":\"text\"}")]
    [InlineData("{\"numbers\":[1,\"2\"]}")]
    [InlineData("{\"numbers\":{}}")]
    public void ValueOfTheWrongJsonType_FailsTheRead(string json)
    {
        Assert.Throws<JsonMapperException>(() => Read(json));
    }

    /// <summary>
    /// Covers valid JSON whose top level is no object, such as null, [] and 42, as well as broken
    /// text: an unclosed brace, content after the object, and single quotes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"url\"")]
    [InlineData("42")]
    [InlineData("<html><body>Welcome</body></html>")]
    [InlineData("{\"url\":\"a\"")]
    [InlineData("{\"url\":\"a\"} trailing")]
    [InlineData("{'url':'a'}")]
    public void TextThatIsNotAJsonObject_FailsTheRead(string json)
    {
        Assert.Throws<JsonMapperException>(() => Read(json));
    }

    [Fact]
    public void NullForATextField_GivesANullText()
    {
        // An explicit null replaces the empty default, so it differs from leaving the key out.
        Assert.Null(Read("{\"url\":null}").url);
    }

    [Theory]
    [InlineData("{\"port\":2147483647,\"state\":-2147483648}", 2147483647, -2147483648)]
    [InlineData("{\"port\":0,\"state\":-0}", 0, 0)]
    public void IntegersAtTheEdgesOfTheRange_AreRead(string json, int port, int state)
    {
        Answer answer = Read(json);

        Assert.Equal((port, state), (answer.port, answer.state));
    }

    [Fact]
    public void NestedRecordsListsAndArrays_AreFilledByTheSameRules()
    {
        Answer answer = Read("{\"big\":9007199254740993,\"ratio\":2,\"inner\":{\"name\":\"n\",\"other\":1},\"numbers\":[3,1,2],\"names\":[\"a\",null]}");

        // This number is 2^53 + 1, which a double cannot hold exactly; reading it by way of a
        // double would give a neighbouring value and fail here.
        Assert.Equal(9007199254740993L, answer.big);
        Assert.Equal(2.0, answer.ratio);
        Assert.NotNull(answer.inner);
        // The unknown key "other" is skipped inside the nested record too, and level, which is
        // absent, keeps its 7.
        Assert.Equal(("n", 7), (answer.inner!.name, answer.inner.level));
        Assert.Equal(new[] { 3, 1, 2 }, answer.numbers);
        Assert.Equal(new[] { "a", null }, answer.names);
    }

    [Fact]
    public void RepeatedKey_TheLastValueWins()
    {
        Assert.Equal("second", Read("{\"url\":\"first\",\"url\":\"second\"}").url);
    }
}
