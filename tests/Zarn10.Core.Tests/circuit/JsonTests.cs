/*
 * Checks the JSON reader and the text quoter used for circuit files. Most cases pass an input
 * through Outcome, which gives one string whether the text was read or refused, so a single table
 * can hold both kinds. The other tests call Json directly, for nesting limits, the exact error
 * message, quoting and parallel reads. They share no state and can run in any order.
 */
using System.Globalization;
using System.Text;

namespace Zarn10.Core.Tests;

public class JsonTests
{
    // A compact form of a value, so a table can say what each input must read as.
    static string Show(JsonValue v) => v.Kind switch
    {
        JsonKind.Null => "null",
        JsonKind.Boolean => v.Boolean ? "true" : "false",
        JsonKind.Number => v.Number.ToString("R", CultureInfo.InvariantCulture),
        JsonKind.Text => "'" + v.Text + "'",
        JsonKind.List => "[" + string.Join(",", v.Items!.Select(Show)) + "]",
        _ => "{" + string.Join(",", v.Members!.OrderBy(m => m.Key, StringComparer.Ordinal).Select(m => m.Key + ":" + Show(m.Value))) + "}",
    };

    /// <summary>
    /// Only FormatError is turned into a string; another exception type passes through and fails
    /// the test. The fixed start of the message is cut down to "line ", so a message in another
    /// form stays long and matches no expected value.
    /// </summary>
    static string Outcome(string text)
    {
        try { return Show(Json.Read(text)); }
        catch (FormatError e) { return e.Message.Replace("Mistake in the circuit file on line ", "line "); }
    }

    [Theory]
    // containers and spacing
    [InlineData("[]", "[]")]
    [InlineData("{}", "{}")]
    [InlineData(" [ 1 , 2 ] ", "[1,2]")]
    [InlineData("{\"a\": [true, false, null], \"b\": {}}", "{a:[true,false,null],b:{}}")]
    [InlineData("{\"a\": 1, \"a\": 2}", "{a:2}")]
    [InlineData("\uFEFF[1]", "[1]")]
    [InlineData("[1,\uFEFF 2]", "[1,2]")]
    [InlineData("\u2028[1]\u00A0\u0085", "[1]")]
    // numbers, lenient and refused
    [InlineData("+3", "3")]
    [InlineData(".5", "0.5")]
    [InlineData("5.", "5")]
    [InlineData("1E+2", "100")]
    [InlineData("-0", "-0")]
    [InlineData("-12.5e-1", "-1.25")]
    [InlineData("1e", "line 1")]
    [InlineData("--1", "line 1")]
    [InlineData("1.2.3", "line 1")]
    [InlineData("1e999", "line 1")]
    [InlineData("1-2", "line 1")]
    [InlineData(".", "line 1")]
    [InlineData("0x10", "line 1")]
    // keywords are case-sensitive and end at their own letters
    [InlineData("true", "true")]
    [InlineData("True", "line 1")]
    [InlineData("tru", "line 1")]
    [InlineData("nullx", "line 1")]
    [InlineData("yes", "line 1")]
    // punctuation
    [InlineData("[1,]", "line 1")]
    [InlineData("{\"a\":1,}", "line 1")]
    [InlineData("[1 2]", "line 1")]
    [InlineData("{a:1}", "line 1")]
    [InlineData("{\"a\" 1}", "line 1")]
    [InlineData("[1] [2]", "line 1")]
    // nothing, or the text ends early: the line where the text ends
    [InlineData("", "line 1")]
    [InlineData("  \n \n ", "line 3")]
    [InlineData("[1,\n2,\n", "line 3")]
    [InlineData("{\n\"a\"", "line 2")]
    [InlineData("\"open\nstring", "line 2")]
    [InlineData("a\r\nb\r\n[x", "line 1")]
    [InlineData("[1,\r\n2,\r\nx]", "line 3")]
    [InlineData("[\n1\n]\nz", "line 4")]
    // escapes
    [InlineData("\"a\\\"b\\\\c\\/d\"", "'a\"b\\c/d'")]
    [InlineData("\"\\n\\t\"", "'\n\t'")]
    [InlineData("\"\\r\\b\\f\\q\"", "'rbfq'")]
    [InlineData("\"\\u0041\"", "'A'")]
    [InlineData("\"\\u 41 \"", "'A'")]
    [InlineData("\"\\u41\"", "'u41'")]
    [InlineData("\"\\uZZZZ\"", "'uZZZZ'")]
    [InlineData("\"raw\ttab\nline\"", "'raw\ttab\nline'")]
    [InlineData("\"end\\", "line 1")]
    public void ReadsOrRefuses(string text, string expected) => Assert.Equal(expected, Outcome(text));

    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void ContainersNestDownToDepthTwenty(int depth, bool reads)
    {
        // depth lists around a number: the number stands at depth `depth`
        string text = new string('[', depth) + "7" + new string(']', depth);
        if (reads) Assert.Equal(new string('[', depth) + "7" + new string(']', depth), Outcome(text));
        else Assert.Equal("line 1", Outcome(text));
    }

    /// <summary>
    /// The outermost list stands at depth 0, so 21 brackets put the innermost, empty list at depth
    /// 20, which is still allowed. The 22nd would stand at depth 21 and is refused although it
    /// holds nothing.
    /// </summary>
    [Fact]
    public void AnEmptyContainerMayStandAtDepthTwenty()
    {
        Assert.Equal(JsonKind.List, Json.Read(new string('[', 21) + new string(']', 21)).Kind);
        Assert.Throws<FormatError>(() => Json.Read(new string('[', 22) + new string(']', 22)));
    }

    /// <summary>
    /// The container in the row stands at depth 20 inside the 20 lists, so its value 1 is at depth
    /// 21 and is refused. The line reported depends on how much white space was read before the
    /// depth check.
    /// </summary>
    [Theory]
    // after ':' reading stops before the line feed; after '[' the check for ']' has already skipped it
    [InlineData("\n{\"a\":\n1}", "line 2")]
    [InlineData("\n[\n1]", "line 3")]
    public void ATooDeepValueIsReportedWhereReadingStopped(string innermost, string expected)
    {
        string text = new string('[', 20) + innermost + new string(']', 20);
        Assert.Equal(expected, Outcome(text));
    }

    [Fact]
    public void VeryDeepNestingFailsCleanly()
    {
        // A stack overflow cannot be caught and would end the whole test run, so the reader must
        // give up at its depth limit. Lists and objects are both tried, 100,000 levels each.
        Assert.Throws<FormatError>(() => Json.Read(new string('[', 100_000)));
        Assert.Throws<FormatError>(() => Json.Read(string.Concat(Enumerable.Repeat("{\"a\":", 100_000))));
    }

    [Fact]
    public void EveryErrorHasTheOneMessageForm()
    {
        var e = Assert.Throws<FormatError>(() => Json.Read("{\n\n  \"x\": ?\n}"));
        Assert.Equal("Mistake in the circuit file on line 3", e.Message);
    }

    /// <summary>
    /// A line feed becomes a space, while a tab and a carriage return stay as they are. Quoting
    /// therefore loses line feeds, which is why the round-trip test below uses texts without them.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\\b\"c\nd", "\"a\\\\b\\\"c d\"")]
    [InlineData("tab\tcr\r", "\"tab\tcr\r\"")]
    [InlineData("", "\"\"")]
    public void QuoteEscapesBackslashesAndQuotesAndFlattensLineFeeds(string text, string quoted) =>
        Assert.Equal(quoted, Json.Quote(text));

    [Theory]
    [InlineData("back\\slash \"quoted\" /slash/ tab\t")]
    [InlineData("\u00e9\u4e2d\U0001F600")]
    public void QuotedTextReadsBackUnchanged(string text) => Assert.Equal(text, Json.Read(Json.Quote(text)).Text);

    [Fact]
    public void ReadingIsSafeFromManyThreads()
    {
        // Builds [0,1,...,1999], with the closing bracket after the last number in place of a
        // comma. The 64 reads of this one string may overlap, so a position kept in a shared field
        // could give a wrong count or an error.
        var text = new StringBuilder("[");
        for (int i = 0; i < 2000; i++) text.Append(i).Append(i < 1999 ? "," : "]");
        var s = text.ToString();
        Parallel.For(0, 64, _ => Assert.Equal(2000, Json.Read(s).Items!.Count));
    }
}
