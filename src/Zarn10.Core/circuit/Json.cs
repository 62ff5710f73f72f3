using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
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

    // One bit per character of a number run, "+-0123456789.eE", counted from '+'.
    const ulong NumberChars = 1UL << ('+' - '+') | 1UL << ('-' - '+') | 1UL << ('.' - '+') | 0x3FFUL << ('0' - '+')
        | 1UL << ('E' - '+') | 1UL << ('e' - '+');

    const NumberStyles Notation = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    // Powers of ten that a double holds exactly.
    static readonly double[] Tens =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static JsonValue Read(string s)
    {
        var r = new Reader(s);
        try
        {
            var v = r.Value(0);
            r.Space();
            if (r.At < s.Length) throw r.Wrong();
            return v;
        }
        finally { r.Done(); }
    }

    public static string Quote(string s) =>
        "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", " ") + "\"";

    static bool IsNumberChar(char c)
    {
        uint i = (uint)(c - '+');
        return i < 64 && ((NumberChars >> (int)i) & 1) != 0;
    }

    /// <summary>
    /// Reads a number of at most 19 digits whose value is exact in a double, scaled by a power of
    /// ten that is exact too: one rounding, so the same double the general conversion gives.
    /// Returns where it ends, or -1 for any other form, well formed or not, which is left to the
    /// general conversion; so is a number followed by more number characters.
    /// </summary>
    static int Plain(string s, int i, out double d)
    {
        d = 0;
        int n = s.Length;
        bool negative = false;
        if (i < n && (s[i] == '-' || s[i] == '+')) negative = s[i++] == '-';
        ulong mantissa = 0;
        int digits = 0, decimals = 0;
        for (; i < n && (uint)(s[i] - '0') <= 9; i++, digits++)
        {
            if (digits == 19) return -1;
            mantissa = mantissa * 10 + (uint)(s[i] - '0');
        }
        if (i < n && s[i] == '.')
            for (i++; i < n && (uint)(s[i] - '0') <= 9; i++, digits++, decimals++)
            {
                if (digits == 19) return -1;
                mantissa = mantissa * 10 + (uint)(s[i] - '0');
            }
        if (digits == 0 || mantissa > 1UL << 53) return -1;
        int exponent = 0;
        if (i < n && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            bool down = false;
            if (i < n && (s[i] == '-' || s[i] == '+')) down = s[i++] == '-';
            int start = i;
            for (; i < n && (uint)(s[i] - '0') <= 9; i++)
            {
                if (i - start == 4) return -1;
                exponent = exponent * 10 + (s[i] - '0');
            }
            if (i == start) return -1;
            if (down) exponent = -exponent;
        }
        if (i < n && IsNumberChar(s[i])) return -1;
        int scale = exponent - decimals;
        if (scale < -22 || scale > 22) return -1;
        double v = mantissa;
        v = scale < 0 ? v / Tens[-scale] : v * Tens[scale];
        d = negative ? -v : v;
        return i;
    }

    // A struct keeps one read free of shared state; it is only ever passed by reference.
    ref struct Reader
    {
        const int KeySlots = 64;
        const int LongestKnownKey = 32;

        readonly string s;
        public int At;
        // The members and items of the containers still open, innermost last; a container takes
        // its own off the top when it closes, so no container grows a collection of its own.
        KeyValuePair<string, JsonValue>[] open;
        int top, highest;
        // Keys seen in this read: the same few repeat in every object of a file.
        readonly string?[] keys;
        StringBuilder? escaped;

        public Reader(string text)
        {
            s = text;
            At = 0;
            open = ArrayPool<KeyValuePair<string, JsonValue>>.Shared.Rent(64);
            top = highest = 0;
            keys = new string?[KeySlots];
            escaped = null;
        }

        public void Done()
        {
            // The pool must not keep this read's values alive.
            Array.Clear(open, 0, highest);
            ArrayPool<KeyValuePair<string, JsonValue>>.Shared.Return(open);
        }

        public void Space()
        {
            while (At < s.Length)
            {
                char c = s[At];
                if (c != ' ')
                {
                    // Past the space, only controls and characters beyond ASCII can be white space.
                    if (c > ' ' && c < 0x80) return;
                    if (!char.IsWhiteSpace(c) && c != '\uFEFF') return;
                }
                At++;
            }
        }

        char Next()
        {
            if (At < s.Length)
            {
                char c = s[At];
                if (c > ' ' && c < 0x80) return c;
            }
            Space();
            if (At >= s.Length) throw Wrong();
            return s[At];
        }

        void Need(char c)
        {
            if (Next() != c) throw Wrong();
            At++;
        }

        void Push(string key, JsonValue value)
        {
            if (top == open.Length)
            {
                var more = ArrayPool<KeyValuePair<string, JsonValue>>.Shared.Rent(open.Length * 2);
                Array.Copy(open, more, top);
                Array.Clear(open, 0, highest);
                ArrayPool<KeyValuePair<string, JsonValue>>.Shared.Return(open);
                open = more;
            }
            open[top++] = new(key, value);
            if (top > highest) highest = top;
        }

        public JsonValue Value(int deep)
        {
            if (deep > MaxDepth) throw Wrong();
            char c = Next();
            if (c == '"') return JsonValue.Of(Text());
            if (c == '[') return List(deep);
            if (c == '{') return Dictionary(deep);
            // Only a keyword's first letter can start it, so a number skips the comparisons.
            if (c == 't' && Keyword("true")) return JsonValue.True;
            if (c == 'f' && Keyword("false")) return JsonValue.False;
            if (c == 'n' && Keyword("null")) return JsonValue.Null;

            int start = At;
            int end = Plain(s, start, out double d);
            if (end >= 0)
            {
                At = end;
                return JsonValue.Of(d);
            }
            while (At < s.Length && IsNumberChar(s[At])) At++;
            if (At == start) throw Wrong();
            if (!double.TryParse(s.AsSpan(start, At - start), Notation, CultureInfo.InvariantCulture, out d) || !double.IsFinite(d))
                throw Wrong();
            return JsonValue.Of(d);
        }

        JsonValue List(int deep)
        {
            At++;
            if (Next() == ']')
            {
                At++;
                return JsonValue.Of(new List<JsonValue>());
            }
            int bottom = top;
            while (true)
            {
                Push(null!, Value(deep + 1));
                if (Next() == ',') { At++; continue; }
                break;
            }
            Need(']');
            int n = top - bottom;
            var items = new List<JsonValue>(n);
            CollectionsMarshal.SetCount(items, n);
            var into = CollectionsMarshal.AsSpan(items);
            for (int i = 0; i < n; i++) into[i] = open[bottom + i].Value;
            top = bottom;
            return JsonValue.Of(items);
        }

        JsonValue Dictionary(int deep)
        {
            At++;
            if (Next() == '}')
            {
                At++;
                return JsonValue.OfDistinct([]);
            }
            int bottom = top;
            // Only a large dictionary looks its keys up by hash while it is read.
            Dictionary<string, int>? index = null;
            while (true)
            {
                Next();
                string key = Key();
                Need(':');
                var value = Value(deep + 1);
                if (index != null)
                {
                    if (index.TryGetValue(key, out int at)) open[at] = new(key, value);
                    else
                    {
                        index[key] = top;
                        Push(key, value);
                    }
                }
                else
                {
                    int at = top - 1;
                    while (at >= bottom && !string.Equals(open[at].Key, key)) at--;
                    if (at >= bottom) open[at] = new(key, value);
                    else
                    {
                        Push(key, value);
                        if (top - bottom > 16)
                        {
                            index = new Dictionary<string, int>(StringComparer.Ordinal);
                            for (int i = bottom; i < top; i++) index[open[i].Key] = i;
                        }
                    }
                }
                if (Next() == ',') { At++; continue; }
                break;
            }
            Need('}');
            var members = open.AsSpan(bottom, top - bottom).ToArray();
            top = bottom;
            return JsonValue.OfDistinct(members);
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
            int start = At, end = start;
            // Names and short texts are the rule, too short for a vector search to pay.
            while (end < s.Length && s[end] != '"' && s[end] != '\\') end++;
            if (end == s.Length)
            {
                At = end;
                throw Wrong();
            }
            if (s[end] == '\\') return Escaped(start, end);
            At = end + 1;
            return new string(s.AsSpan(start, end - start));
        }

        /// <summary>A text read as a key: one already met in this read is taken again, not copied.</summary>
        string Key()
        {
            Need('"');
            int start = At, end = start;
            uint h = 0;
            for (; end < s.Length; end++)
            {
                char c = s[end];
                if (c == '"' || c == '\\') break;
                h = h * 31 + c;
            }
            if (end == s.Length)
            {
                At = end;
                throw Wrong();
            }
            if (s[end] == '\\') return Escaped(start, end);
            At = end + 1;
            var chars = s.AsSpan(start, end - start);
            if (chars.Length > LongestKnownKey) return new string(chars);
            h += (uint)chars.Length;
            int slot = (int)((h ^ (h >> 7)) & (KeySlots - 1));
            for (int probe = 0; probe < 4; probe++, slot = (slot + 1) & (KeySlots - 1))
            {
                string? known = keys[slot];
                if (known == null) return keys[slot] = new string(chars);
                if (chars.SequenceEqual(known)) return known;
            }
            return new string(chars);
        }

        /// <summary>The rest of a string from its first backslash at <paramref name="slash"/>.</summary>
        string Escaped(int start, int slash)
        {
            var b = escaped ??= new StringBuilder();
            b.Clear();
            b.Append(s, start, slash - start);
            At = slash;
            while (true)
            {
                if (At >= s.Length) throw Wrong();
                char c = s[At++];
                if (c == '"') return b.ToString();
                if (c != '\\')
                {
                    b.Append(c);
                    continue;
                }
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

        public readonly FormatError Wrong()
        {
            int line = 1 + s.AsSpan(0, Math.Min(At, s.Length)).Count('\n');
            return new FormatError("Mistake in the circuit file on line " + line.ToString(CultureInfo.InvariantCulture));
        }
    }
}
