namespace Zarn10.Core;

public enum JsonKind { Dictionary, List, Text, Number, Boolean, Null }

/// <summary>A value read from JSON text. Callers test <see cref="Kind"/> before use.</summary>
public sealed class JsonValue
{
    public static readonly JsonValue Null = new(JsonKind.Null);
    public static readonly JsonValue True = new(JsonKind.Boolean) { Boolean = true };
    public static readonly JsonValue False = new(JsonKind.Boolean);

    public readonly JsonKind Kind;
    public Dictionary<string, JsonValue>? Members { get; private init; }
    public List<JsonValue>? Items { get; private init; }
    public string? Text { get; private init; }
    public double Number { get; private init; }
    public bool Boolean { get; private init; }

    JsonValue(JsonKind kind) { Kind = kind; }

    public static JsonValue Of(Dictionary<string, JsonValue> members) => new(JsonKind.Dictionary) { Members = members };
    public static JsonValue Of(List<JsonValue> items) => new(JsonKind.List) { Items = items };
    public static JsonValue Of(string text) => new(JsonKind.Text) { Text = text };
    public static JsonValue Of(double number) => new(JsonKind.Number) { Number = number };

    /// <summary>The member under <paramref name="key"/> of a dictionary, or null when absent or not a dictionary.</summary>
    public JsonValue? this[string key] => Members != null && Members.TryGetValue(key, out var v) ? v : null;
}
