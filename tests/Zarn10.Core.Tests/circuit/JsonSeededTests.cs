using System.Globalization;
using System.Text;

namespace Zarn10.Core.Tests;

/// <summary>
/// Numbers, strings and dictionaries made at random from fixed seeds, each checked against what
/// the runtime's own conversion or a plain dictionary makes of the same content.
/// </summary>
public class JsonSeededTests
{
    const NumberStyles Notation = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    // What the runtime makes of a run: its bits, or null when the reader must refuse it.
    static long? Expected(string run) =>
        double.TryParse(run, Notation, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)
            ? BitConverter.DoubleToInt64Bits(d) : null;

    static long? Read(string run)
    {
        try
        {
            var v = Json.Read(run);
            Assert.Equal(JsonKind.Number, v.Kind);
            return BitConverter.DoubleToInt64Bits(v.Number);
        }
        catch (FormatError) { return null; }
    }

    [Fact]
    public void EveryShortRunOfNumberCharactersReadsAsTheRuntimeConvertsIt()
    {
        const string alphabet = "+-07.eE";
        int numbers = 0;
        var run = new char[6];
        for (int length = 1; length <= run.Length; length++)
        {
            int count = (int)Math.Pow(alphabet.Length, length);
            for (int code = 0; code < count; code++)
            {
                for (int i = 0, c = code; i < length; i++, c /= alphabet.Length) run[i] = alphabet[c % alphabet.Length];
                string text = new(run, 0, length);
                long? expected = Expected(text);
                Assert.True(expected == Read(text), text);
                if (expected != null) numbers++;
            }
        }
        // the alphabet makes both kinds: numbers and refused runs
        Assert.InRange(numbers, 2_000, 10_000);
    }

    [Theory]
    // mantissas past 64 bits, and past what a double holds exactly
    [InlineData("18446744073709551616")]
    [InlineData("18446744073709551617.5")]
    [InlineData("9007199254740993")]
    [InlineData("9007199254740992")]
    [InlineData("0.1234567890123456789")]
    [InlineData("00000000000000000000000000001")]
    // exponents past 32 bits, and near the ends of the double range
    [InlineData("1e4294967296")]
    [InlineData("1e-4294967296")]
    [InlineData("1e2147483648")]
    [InlineData("0e99999999999")]
    [InlineData("1e22")]
    [InlineData("1e23")]
    [InlineData("1e-22")]
    [InlineData("1e-23")]
    [InlineData("1.7976931348623157e308")]
    [InlineData("1.7976931348623159e308")]
    [InlineData("4.9e-324")]
    [InlineData("2e-324")]
    // forms at the edge of the notation
    [InlineData("-0.0")]
    [InlineData("+.5")]
    [InlineData("5.e1")]
    [InlineData("-.e1")]
    [InlineData("1e+")]
    [InlineData("1.5E-07")]
    public void EdgeRunsReadAsTheRuntimeConvertsThem(string run) => Assert.True(Expected(run) == Read(run), run);

    static string RandomRun(Random random)
    {
        var b = new StringBuilder();
        int sign = random.Next(4);
        if (sign == 1) b.Append('-');
        if (sign == 2) b.Append('+');
        // mostly short mantissas like the circuit writer's, now and then past 19 digits
        int digits = random.Next(4) == 0 ? random.Next(1, 26) : random.Next(1, 9);
        int point = random.Next(-1, digits + 1);
        for (int i = 0; i < digits; i++)
        {
            if (i == point) b.Append('.');
            b.Append((char)('0' + (i == 0 && random.Next(3) == 0 ? 0 : random.Next(10))));
        }
        if (point == digits) b.Append('.');
        if (random.Next(3) == 0)
        {
            b.Append(random.Next(2) == 0 ? 'e' : 'E');
            int s = random.Next(3);
            if (s == 1) b.Append('-');
            if (s == 2) b.Append('+');
            int e = random.Next(8) == 0 ? random.Next(0, 400) : random.Next(0, 30);
            b.Append(e.ToString(random.Next(6) == 0 ? "00000" : "0", CultureInfo.InvariantCulture));
        }
        return b.ToString();
    }

    [Fact]
    public void RandomDecimalRunsReadBitForBitAsTheRuntimeConvertsThem()
    {
        var random = new Random(5511);
        var runs = new List<string>();
        for (int i = 0; i < 20_000; i++) runs.Add(RandomRun(random));
        // the shortest round-trip forms of random doubles, as the circuit writer makes them
        for (int i = 0; i < 5_000; i++)
        {
            double d = (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-30, 30));
            runs.Add(d.ToString("R", CultureInfo.InvariantCulture));
            runs.Add((Math.Round(d * 100) / 100).ToString(CultureInfo.InvariantCulture));
        }
        foreach (var run in runs) Assert.True(Expected(run) == Read(run), run);
        // the finite ones inside a list, separated as a file separates them
        var finite = runs.Where(r => Expected(r) != null).ToList();
        Assert.InRange(finite.Count, runs.Count * 9 / 10, runs.Count - 1);
        var list = Json.Read("[" + string.Join(",\n  ", finite) + "]").Items!;
        Assert.Equal(finite.Count, list.Count);
        for (int i = 0; i < finite.Count; i++)
            Assert.True(Expected(finite[i]) == BitConverter.DoubleToInt64Bits(list[i].Number), finite[i]);
    }

    // Characters a text may hold, the escape-worthy ones included.
    const string TextChars = "abnturxyz09 \"\\/\t\n\r\u0001\u00e9\u4e2d\uFEFF\ud83d\ude00:,{}[]";

    static string RandomText(Random random, int longest)
    {
        var b = new StringBuilder();
        int length = random.Next(longest + 1);
        for (int i = 0; i < length; i++) b.Append(TextChars[random.Next(random.Next(3) == 0 ? TextChars.Length : 10)]);
        return b.ToString();
    }

    // One of the ways the reader accepts to write each character, picked at random.
    static string Write(string text, Random random)
    {
        var b = new StringBuilder("\"");
        foreach (char c in text)
        {
            int way = random.Next(4);
            if (way == 0) b.Append("\\u").Append(((int)c).ToString(random.Next(2) == 0 ? "X4" : "x4", CultureInfo.InvariantCulture));
            else if (c == '"' || c == '\\') b.Append('\\').Append(c);
            else if (c == '\n' && way == 1) b.Append("\\n");
            else if (c == '\t' && way == 1) b.Append("\\t");
            else if (way == 2 && c is not ('n' or 't' or 'u') && c < 0x80) b.Append('\\').Append(c);
            else b.Append(c);
        }
        return b.Append('"').ToString();
    }

    [Fact]
    public void RandomTextsWithAndWithoutEscapesReadBackUnchanged()
    {
        var random = new Random(7302);
        var texts = new List<string>();
        for (int i = 0; i < 3000; i++) texts.Add(RandomText(random, i % 3 == 0 ? 60 : 8));
        foreach (var text in texts)
        {
            var plain = random.Next(2) == 0;
            string written = plain ? Json.Quote(text.Replace("\n", " ")) : Write(text, random);
            Assert.Equal(plain ? text.Replace("\n", " ") : text, Json.Read(written).Text);
        }
    }

    [Fact]
    public void RandomDictionariesKeepEachKeyOnceWithItsLastValue()
    {
        var random = new Random(40961);
        // a few keys that repeat everywhere, as in a circuit file, and many that are rare or long
        var pool = new List<string> { "x", "north", "height", "bank", "width", "type", "from", "to" };
        while (pool.Count < 120) pool.Add(RandomText(random, random.Next(2) == 0 ? 6 : 45));
        var expected = new List<Dictionary<string, string>>();
        var file = new StringBuilder("[");
        for (int o = 0; o < 600; o++)
        {
            var members = new Dictionary<string, string>(StringComparer.Ordinal);
            // small objects scan their keys, large ones are indexed while read
            int count = random.Next(4) == 0 ? random.Next(10, 60) : random.Next(0, 8);
            file.Append(o > 0 ? ",\n{" : "{");
            for (int m = 0; m < count; m++)
            {
                string key = pool[random.Next(4) == 0 ? random.Next(pool.Count) : random.Next(8)];
                string value = RandomText(random, 5);
                members[key] = value;
                file.Append(m > 0 ? ", " : " ").Append(Write(key, random)).Append(": ").Append(Write(value, random));
            }
            file.Append(" }");
            expected.Add(members);
        }
        var read = Json.Read(file.Append(']').ToString()).Items!;
        Assert.Equal(expected.Count, read.Count);
        for (int o = 0; o < expected.Count; o++)
        {
            var members = read[o].Members!;
            Assert.Equal(expected[o].Count, members.Count);
            Assert.Equal(expected[o].Count, members.Select(m => m.Key).Distinct(StringComparer.Ordinal).Count());
            foreach (var (key, value) in expected[o])
                Assert.Equal(value, read[o][key]!.Text);
            Assert.Null(read[o]["no such key"]);
        }
    }
}
