using System.Globalization;
using System.Text;

namespace Zarn10.Core;

/// <summary>
/// The circuit files' own small JSON reader. A little more lenient than strict JSON in places
/// (leading '+', "5." and ".5", byte-order marks between tokens, raw control characters in
/// strings) and a little less in others (only \n, \t and \u are special escapes).
/// </summary>
public static class Json
{
    public const int MaxDepth = 20;
    const string NumberChars = "+-0123456789.eE";

    public static JsonValue Read(string s)
    {
        var r = new Reader(s);
        var v = r.Value(0);
        r.Space();
        if (r.At < s.Length) throw r.Wrong();
        return v;
    }

    public static string Quote(string s) =>
        "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", " ") + "\"";

    // A struct keeps one read free of shared state; it is only ever passed by reference.
    ref struct Reader
    {
        readonly string s;
        public int At;

        public Reader(string text) { s = text; At = 0; }

        public void Space()
        {
            while (At < s.Length && (char.IsWhiteSpace(s[At]) || s[At] == '\uFEFF')) At++;
        }

        char Next()
        {
            Space();
            if (At >= s.Length) throw Wrong();
            return s[At];
        }

        void Need(char c)
        {
            if (Next() != c) throw Wrong();
            At++;
        }

        public JsonValue Value(int deep)
        {
            if (deep > MaxDepth) throw Wrong();
            char c = Next();
            if (c == '"') return JsonValue.Of(Text());
            if (c == '[')
            {
                At++;
                var items = new List<JsonValue>();
                if (Next() == ']') { At++; return JsonValue.Of(items); }
                while (true)
                {
                    items.Add(Value(deep + 1));
                    if (Next() == ',') { At++; continue; }
                    break;
                }
                Need(']');
                return JsonValue.Of(items);
            }
            if (c == '{')
            {
                At++;
                var members = new Dictionary<string, JsonValue>(StringComparer.Ordinal);
                if (Next() == '}') { At++; return JsonValue.Of(members); }
                while (true)
                {
                    Next();
                    string key = Text();
                    Need(':');
                    members[key] = Value(deep + 1);
                    if (Next() == ',') { At++; continue; }
                    break;
                }
                Need('}');
                return JsonValue.Of(members);
            }
            if (Keyword("true")) return JsonValue.True;
            if (Keyword("false")) return JsonValue.False;
            if (Keyword("null")) return JsonValue.Null;

            int start = At;
            while (At < s.Length && NumberChars.Contains(s[At])) At++;
            if (At == start) throw Wrong();
            if (!double.TryParse(s.AsSpan(start, At - start), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                    CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
                throw Wrong();
            return JsonValue.Of(d);
        }

        bool Keyword(string word)
        {
            if (At + word.Length > s.Length || string.CompareOrdinal(s, At, word, 0, word.Length) != 0) return false;
            At += word.Length;
            return true;
        }

        string Text()
        {
            Need('"');
            var b = new StringBuilder();
            while (true)
            {
                if (At >= s.Length) throw Wrong();
                char c = s[At++];
                if (c == '"') return b.ToString();
                if (c != '\\') { b.Append(c); continue; }
                if (At >= s.Length) throw Wrong();
                char e = s[At++];
                switch (e)
                {
                    case 'n': b.Append('\n'); break;
                    case 't': b.Append('\t'); break;
                    case 'u':
                        // HexNumber tolerates white space at either end of the group, as the format allows.
                        if (At + 4 <= s.Length && ushort.TryParse(s.AsSpan(At, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ushort code))
                        {
                            b.Append((char)code);
                            At += 4;
                        }
                        else b.Append('u');
                        break;
                    default: b.Append(e); break;
                }
            }
        }

        public FormatError Wrong()
        {
            int line = 1;
            for (int i = 0; i < At && i < s.Length; i++) if (s[i] == '\n') line++;
            return new FormatError("Mistake in the circuit file on line " + line.ToString(CultureInfo.InvariantCulture));
        }
    }
}
