/*
 * Pins down the circuit file format from both sides: which texts CircuitFile.Read accepts, fills
 * with defaults, cuts or refuses, and the exact text CircuitFile.Write gives. Reading tests pass
 * in small JSON strings, writing tests build records in code, and round trips send one through the
 * other. Error returns the message of a refusal. Lettered sends an otherwise clean oval through a
 * file, so that what Check then reports is only what reading cut.
 */
namespace Zarn10.Core.Tests;

public class CircuitFileTests
{
    /// <summary>
    /// Four points are the fewest Read accepts. Coordinates left out read as 0, so these are the
    /// corners of a 100 m square.
    /// </summary>
    const string SquarePoints = "[ {\"x\": 0}, {\"x\": 100}, {\"x\": 100, \"north\": 100}, {\"north\": 100} ]";
    const string Square = "{ \"points\": " + SquarePoints + " }";

    /// <summary>
    /// Assert.Throws wants exactly FormatError; another exception, even a derived one, fails the
    /// test.
    /// </summary>
    static string Error(string text) => Assert.Throws<FormatError>(() => CircuitFile.Read(text)).Message;

    [Fact]
    public void ANewRecordHasTheDefaults()
    {
        var c = new CircuitFile();
        Assert.Equal(("New circuit", 13f, 17f, 0, 0), (c.Name, c.Width, c.Wall, c.Points.Count, c.Scenery.Count));
        // The comparison is ordered, so moving a type within the list fails here too.
        Assert.Equal(["trees", "pines", "stand", "boards", "tower", "bridge", "flags", "tents"], CircuitFile.Types);
        Assert.Equal(1, CircuitFile.Format);
    }

    [Fact]
    public void AbsentKeysReadAsTheirDefaults()
    {
        var c = CircuitFile.Read("{ \"points\": [{}, {\"x\": 100}, {\"x\": 100, \"north\": 100}, {\"north\": 100}], \"scenery\": [{}, {\"from\": 2.5}] }");
        // A file without a name gives "Unnamed", whereas a new record starts as "New circuit".
        Assert.Equal(("Unnamed", 13f, 17f), (c.Name, c.Width, c.Wall));
        var p0 = c.Points[0];
        // A width of 0 means the point has none of its own and takes the circuit's.
        Assert.Equal((0f, 0f, 0f, 0f, 0f), (p0.X, p0.Height, p0.North, p0.Bank, p0.Width));
        var a = c.Scenery[0];
        Assert.Equal(("trees", "both", 0f, 0f, 30f, 20f, ""), (a.Type, a.Side, a.From, a.To, a.Away, a.Every, a.Text));
        // A missing "to" takes the value of "from", so the item stays at 2.5 instead of running to
        // 0.
        Assert.Equal((2.5f, 2.5f), (c.Scenery[1].From, c.Scenery[1].To));
    }

    [Fact]
    public void EveryKeyIsReadIntoItsField()
    {
        // The values checked differ from the defaults, so a key that went unread would show.
        // "extra" and "note" are unknown keys and are passed over, and a "to" below its "from" is
        // kept as it stands.
        var c = CircuitFile.Read("""
            { "format": 1, "name": "Hill Loop", "width": 12.5, "wall": 20, "extra": [1, 2],
              "points": [ { "x": 1, "height": 2, "north": 3, "bank": -4, "width": 15, "note": "x" }, { "x": 100 }, { "x": 100, "north": 100 }, { "north": 100 } ],
              "scenery": [ { "type": "stand", "side": "left", "from": 3, "to": 0.5, "away": 40, "every": 25, "text": "Go" } ] }
            """);
        Assert.Equal(("Hill Loop", 12.5f, 20f), (c.Name, c.Width, c.Wall));
        var p = c.Points[0];
        Assert.Equal((1f, 2f, 3f, -4f, 15f), (p.X, p.Height, p.North, p.Bank, p.Width));
        var s = c.Scenery[0];
        Assert.Equal(("stand", "left", 3f, 0.5f, 40f, 25f, "Go"), (s.Type, s.Side, s.From, s.To, s.Away, s.Every, s.Text));
    }

    [Theory]
    [InlineData("{\"name\": 5, \"width\": \"wide\", \"wall\": null", "Unnamed", 13f, 17f)]
    [InlineData("{\"name\": [\"A\"], \"width\": true, \"wall\": {}", "Unnamed", 13f, 17f)]
    public void AKeyOfTheWrongKindCountsAsAbsent(string head, string name, float width, float wall)
    {
        // The head comes without its closing brace, which is added here after the points. The
        // string "9" is not turned into a number, so that x stays 0.
        var c = CircuitFile.Read(head + ", \"points\": [{}, {\"x\": \"9\", \"north\": 50}, {\"x\": 100, \"north\": 100}, {\"x\": 100}] }");
        Assert.Equal((name, width, wall), (c.Name, c.Width, c.Wall));
        Assert.Equal(0f, c.Points[1].X);
    }

    /// <summary>
    /// Several cases have too few points as well, which fixes the order: a newer format or a number
    /// out of range is reported before the count. Elements that are not objects do not count as
    /// points, nor do the members of an object put in place of the list. Points and scenery are
    /// numbered from 0, lines from 1. A number is out of range when a float cannot hold it, about
    /// 3.4e38 either way.
    /// </summary>
    [Theory]
    [InlineData("[]", "This is not a circuit file")]
    [InlineData("\"text\"", "This is not a circuit file")]
    [InlineData("12", "This is not a circuit file")]
    [InlineData("{}", "A circuit needs at least 4 points")]
    [InlineData("{\"points\": [{}, {}, {}, \"p\"]}", "A circuit needs at least 4 points")]
    [InlineData("{\"points\": {\"a\": {}, \"b\": {}, \"c\": {}, \"d\": {}}}", "A circuit needs at least 4 points")]
    [InlineData("{\"format\": 2}", "This circuit was made with a newer version of the game")]
    [InlineData("{\"format\": 1.01, \"points\": [{}, {}, {}, {}]}", "This circuit was made with a newer version of the game")]
    [InlineData("{\"format\": 1e300}", "This circuit was made with a newer version of the game")]
    [InlineData("{\n\"points\": [\n{},\n}", "Mistake in the circuit file on line 4")]
    // out-of-range numbers name the key and where it stands
    [InlineData("{\"width\": 1e39}", "The number \"width\" is out of range")]
    [InlineData("{\"points\": [{}, {\"x\": 1e39}, {}, {}]}", "The number \"x\" in point 1 is out of range")]
    [InlineData("{\"points\": [{}, {}, {}, {\"height\": -3.5e38}]}", "The number \"height\" in point 3 is out of range")]
    [InlineData("{\"scenery\": [{}, {\"every\": 1e300}]}", "The number \"every\" in scenery item 1 is out of range")]
    public void RefusalsCarryTheirMessage(string text, string message) => Assert.Equal(message, Error(text));

    /// <summary>
    /// Only a number above 1 is refused, so zero, fractions and negatives pass. The string "2" is
    /// of the wrong kind and counts as absent.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("0.5")]
    [InlineData("-3")]
    [InlineData("\"2\"")]
    [InlineData("-1e300")]
    public void FormatsUpToOneRead(string format) =>
        Assert.Equal(4, CircuitFile.Read("{\"format\": " + format + ", \"points\": " + SquarePoints + "}").Points.Count);

    /// <summary>
    /// Of the seven elements the number, the string and the null are skipped, which leaves exactly
    /// four.
    /// </summary>
    [Fact]
    public void FourObjectsAmongOtherElementsAreEnough() =>
        Assert.Equal(4, CircuitFile.Read("{\"points\": [{}, 7, {\"x\": 100}, \"a\", {\"x\": 100, \"north\": 100}, null, {\"north\": 100}]}").Points.Count);

    /// <summary>
    /// The decimal lies just under the largest float and rounds to it, so the range check must not
    /// refuse the limit itself.
    /// </summary>
    [Fact]
    public void TheLargestFloatStillReads() =>
        Assert.Equal(float.MaxValue, CircuitFile.Read("{\"points\": " + SquarePoints + ", \"scenery\": [{\"every\": 3.4028234e38}]}").Scenery[0].Every);

    [Fact]
    public void WriteGivesTheFixedLayout()
    {
        var c = new CircuitFile { Name = "Dune \"Run\"", Width = 13.456f, Wall = 2.125f };
        // 100.004 is written as 100. The bank of 0.001 also rounds to 0 but keeps its key, since
        // only a bank of exactly 0 is left out.
        c.Add(0, 0, 0).Add(100.004f, 5, -20.5f, 0.001f).Add(50, 1, 80, -6);
        c.Points.Add(new CircuitFile.Point { X = -10, Height = 0.1f, North = 40, Width = 14 });
        // A width of −2 is left out just as an unset 0 is.
        c.Points.Add(new CircuitFile.Point { X = 1, Width = -2 });
        // The line break in the text must come out as a space, which keeps each item on one line.
        c.Scenery.Add(new CircuitFile.Item { Type = "stand", From = 1, To = 2.5f, Side = "left", Away = 35, Every = 12, Text = "Line\nTwo" });
        c.Scenery.Add(new CircuitFile.Item());
        // The expected text takes its line endings from this source file, so they are brought to
        // the plain \n that Write uses on every platform.
        Assert.Equal("""
            {
              "format": 1,
              "name": "Dune \"Run\"",
              "width": 13.46,
              "wall": 2.12,
              "points": [
                { "x": 0, "north": 0, "height": 0 },
                { "x": 100, "north": -20.5, "height": 5, "bank": 0 },
                { "x": 50, "north": 80, "height": 1, "bank": -6 },
                { "x": -10, "north": 40, "height": 0.1, "width": 14 },
                { "x": 1, "north": 0, "height": 0 }
              ],
              "scenery": [
                { "type": "stand", "from": 1, "to": 2.5, "side": "left", "away": 35, "every": 12, "text": "Line Two" },
                { "type": "trees", "from": 0, "to": 0, "side": "both", "away": 30, "every": 20 }
              ]
            }

            """.Replace("\r\n", "\n"), c.Write());
    }

    /// <summary>
    /// Write puts out a circuit without points, although Read would refuse that text for having
    /// fewer than four.
    /// </summary>
    [Fact]
    public void AnEmptyRecordWritesItsBracketsOnTheirOwnLines() =>
        Assert.Equal("{\n  \"format\": 1,\n  \"name\": \"New circuit\",\n  \"width\": 13,\n  \"wall\": 17,\n  \"points\": [\n  ],\n  \"scenery\": [\n  ]\n}\n",
            new CircuitFile().Write());

    /// <summary>
    /// 2.125 and 2.375 are exact in binary and so true ties: they go to the even digit, 2.12 and
    /// 2.38. A small negative must give "0", not "-0". Floats near 1234567.8 are 0.125 apart, so
    /// the nearest one, 1234567.75, is what gets written.
    /// </summary>
    [Theory]
    [InlineData(13f, "13")]
    [InlineData(6.5f, "6.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(13.456f, "13.46")]
    [InlineData(2.125f, "2.12")]
    [InlineData(2.375f, "2.38")]
    [InlineData(-2.125f, "-2.12")]
    [InlineData(-0.001f, "0")]
    [InlineData(1234567.8f, "1234567.75")]
    [InlineData(0.005f, "0")] // 0.005f widens to just below 0.005
    [InlineData(0.025f, "0.03")] // and 0.025f to just above 0.025
    public void NumbersAreWrittenToTwoDecimalsTiesToEven(float v, string written) =>
        Assert.Contains("\"width\": " + written + ",", new CircuitFile { Width = v }.Write());

    [Fact]
    public void WriteThenReadGivesBackTheRecord()
    {
        // The numbers have at most two decimals, so writing rounds nothing away, and the name
        // needs both kinds of escape.
        var c = new CircuitFile { Name = "Back\\slash \"and\" quotes", Width = 12.25f, Wall = 18 };
        c.Add(0, 1, 2, 3).Add(10.5f, 0, 300).Add(-40, 7.75f, 150, -2).Add(5, 5, 5);
        c.Points[2].Width = 16;
        c.Scenery.Add(new CircuitFile.Item { Type = "tower", Side = "right", From = 3.5f, To = 0.25f, Away = 50, Every = 100, Text = "Hi" });
        var back = CircuitFile.Read(c.Write());
        // Equal texts cover the whole record as written; the checks after it would catch a field
        // that was lost on both sides.
        Assert.Equal(c.Write(), back.Write());
        Assert.Equal(c.Name, back.Name);
        Assert.Equal(16f, back.Points[2].Width);
        Assert.Equal("Hi", back.Scenery[0].Text);
    }

    [Fact]
    public void AddChainsPointsOfTheCircuitWidth()
    {
        var c = new CircuitFile();
        Assert.Same(c, c.Add(1, 2, 3));
        c.Add(4, 5, 6, 7);
        var p = c.Points[1];
        // Add takes height before north, and leaves the width at 0 so that the point follows the
        // circuit's.
        Assert.Equal((4f, 5f, 6f, 7f, 0f), (p.X, p.Height, p.North, p.Bank, p.Width));
        Assert.Equal(0f, c.Points[0].Bank);
    }

    [Fact]
    public void ASquareReads() => Assert.Equal(100f, CircuitFile.Read(Square).Points[2].North);

    // A gentle oval that passes its checks, named and lettered as asked, read from its file.
    static CircuitFile Lettered(string name, params string[] texts)
    {
        // The trees take index 0 and have no text, so the first lettered board is scenery item 1.
        // Cutting happens in Read, hence the trip through Write.
        var c = Layouts.Stadium(straight: 300, radius: 100);
        c.Name = name;
        c.Scenery.Add(new CircuitFile.Item { Type = "trees", From = 0, To = 10 });
        foreach (string text in texts) c.Scenery.Add(new CircuitFile.Item { Type = "boards", From = 5, To = 8, Text = text });
        return CircuitFile.Read(c.Write());
    }

    /// <summary>
    /// 27 and 60 are the longest that stay whole, and 28 and 61 the first to be cut. The last case,
    /// of 1,048,576 characters each, gives both findings, the name's first.
    /// </summary>
    public static TheoryData<int, int, string[]> Cuts => new()
    {
        { 27, 60, [] },
        { 28, 60, ["The name is too long for the menu: cut to 27 characters"] },
        { 27, 61, ["The text of scenery item 1 is too long for a sign: cut to 60 characters"] },
        { 1 << 20, 1 << 20, ["The name is too long for the menu: cut to 27 characters", "The text of scenery item 1 is too long for a sign: cut to 60 characters"] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ANameLongerThanTheMenuShowsAndLetteringLongerThanASignShowsAreCutAsReadAndTheCheckSaysSo(int name, int text, string[] findings)
    {
        // With 28 characters the key name keeps all 28; with 1,048,576, past the 200 allowed, it
        // falls back to the 27 of the cut name.
        var c = Lettered(new string('N', name), new string('T', text));
        Assert.Equal(new string('N', Math.Min(name, CircuitFile.LongestName)), c.Name);
        // A name cut is remembered whole for the circuit's records, unless it was never one to drive by.
        Assert.Equal(name > CircuitFile.LongestName && name <= 200 ? new string('N', name) : c.Name, c.KeyName);
        Assert.Equal(new string('T', Math.Min(text, CircuitFile.LongestText)), c.Scenery[1].Text);
        // The oval itself passes, so the cuts must be the only findings.
        Assert.Equal(findings, c.Check());
        // What is written is the circuit as cut: read again, nothing more is cut.
        Assert.Empty(CircuitFile.Read(c.Write()).Check());
    }

    [Fact]
    public void ManyTextsCutAreOneFindingNamingTheFirst()
    {
        // Behind the trees at index 0 the boards are items 1 to 5. Those of 61, 2000 and 70
        // characters are items 2, 4 and 5, hence three items from item 2.
        var c = Lettered("Oval", "Short", new string('T', 61), "Short", new string('T', 2000), new string('T', 70));
        Assert.Equal(["The texts of 3 scenery items, from item 2, are too long for a sign: cut to 60 characters"], c.Check());
        Assert.All(c.Scenery, s => Assert.InRange(s.Text.Length, 0, CircuitFile.LongestText));
    }

    /// <summary>
    /// Length is counted in UTF-16 units, of which the emoji takes two. After "ab" only one unit is
    /// left, so the result stops at 2; after "a" both halves fit and fill the 3.
    /// </summary>
    [Theory]
    [InlineData("abc", 3, "abc")]
    [InlineData("abcd", 3, "abc")]
    [InlineData("", 3, "")]
    // Never half of a pair: the character goes whole or not at all.
    [InlineData("ab\uD83D\uDE00", 3, "ab")]
    [InlineData("a\uD83D\uDE00b", 3, "a\uD83D\uDE00")]
    public void ACutKeepsTheFirstCharactersAndNeverSplitsAPair(string text, int most, string cut) =>
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(cut), CircuitFile.Cut(System.Text.RegularExpressions.Regex.Unescape(text), most));
}
