namespace Zarn10.Core;

public enum JsonKind { Dictionary, List, Text, Number, Boolean, Null }

/// <summary>A value read from JSON text. Callers test <see cref="Kind"/> before use.</summary>
public sealed class JsonValue
{
    public static readonly JsonValue Null = new(JsonKind.Null, 0, null);
    public static readonly JsonValue True = new(JsonKind.Boolean, 0, null);
    public static readonly JsonValue False = new(JsonKind.Boolean, 0, null);

    public readonly JsonKind Kind;
    public readonly double Number;
    // A value needs at most one of text, items or members, so one field holds whichever it is
    // and a number, the commonest value, stays small.
    readonly object? held;

    JsonValue(JsonKind kind, double number, object? held)
    {
        Kind = kind;
        Number = number;
        this.held = held;
    }

    /// <summary>The members of a dictionary, each key once, in no particular order.</summary>
    public IReadOnlyList<KeyValuePair<string, JsonValue>>? Members => held as KeyValuePair<string, JsonValue>[];
    public List<JsonValue>? Items => held as List<JsonValue>;
    public string? Text => held as string;
    public bool Boolean => ReferenceEquals(this, True);

    public static JsonValue Of(Dictionary<string, JsonValue> members) => new(JsonKind.Dictionary, 0, members.ToArray());
    public static JsonValue Of(List<JsonValue> items) => new(JsonKind.List, 0, items);
    public static JsonValue Of(string text) => new(JsonKind.Text, 0, text);
    public static JsonValue Of(double number) => new(JsonKind.Number, number, null);

    /// <summary>A dictionary of members whose keys are already distinct; the array becomes the value's own.</summary>
    internal static JsonValue OfDistinct(KeyValuePair<string, JsonValue>[] members) => new(JsonKind.Dictionary, 0, members);

    /// <summary>The member under <paramref name="key"/> of a dictionary, or null when absent or not a dictionary.</summary>
    public JsonValue? this[string key]
    {
        get
        {
            // Circuit objects have a handful of members: a scan beats hashing the key.
            if (held is KeyValuePair<string, JsonValue>[] members)
                foreach (var m in members)
                    if (string.Equals(m.Key, key)) return m.Value;
            return null;
        }
    }
}
