using System.Globalization;
using System.Text.Json;

namespace Zarn10.Platform;

/// <summary>
/// Persistent keys with integer, float or text values, kept in memory and written on
/// <see cref="Save"/> as one JSON file. A key holds one kind at a time; reading it as another
/// kind gives the default.
/// </summary>
public sealed class Preferences
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "prefs.json";

    enum Kind { Int, Float, Text }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>The JSON file behind the store.</summary>
    public string Path { get; }

    /// <summary>True when a value changed since the last load or save.</summary>
    public bool Changed { get; private set; }

    /// <summary>Loads the store from the file. A missing file is an empty store; an unreadable
    /// or corrupt one is an empty store with one warning, and the next save replaces it whole.</summary>
    public Preferences(string path)
    {
        Path = path;
        if (!File.Exists(path))
            return;
        try
        {
            Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            entries.Clear();
            Log.Warning("Preferences in " + path + " could not be read, defaults used: " + e.Message);
        }
    }

    /// <summary>The game's store in the data folder. Writes not saved explicitly are saved when the
    /// process exits normally.</summary>
    public static Preferences Open()
    {
        var store = new Preferences(System.IO.Path.Combine(Files.DataFolder, FileName));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (store.Changed)
                store.Save();
        };
        return store;
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    public void DeleteKey(string key) => Changed |= entries.Remove(key);

    public int GetInt(string key, int fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetText(string key, string fallback = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetText(string key, string value) =>
        Set(key, new Entry(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old == entry)
            return;
        entries[key] = entry;
        Changed = true;
    }

    /// <summary>
    /// Writes the whole store to a temporary file beside the real one and renames it over the
    /// real one, so a crash leaves either the old file or the new one, never half of one.
    /// A failed write is logged as a warning and returns false; the values stay in memory.
    /// </summary>
    public bool Save()
    {
        string temp = Path + ".tmp";
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Write(file);
                file.Flush(true);
            }
            File.Move(temp, Path, true);
            Changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the warning below says enough */ }
            Log.Warning("Preferences could not be saved to " + Path + ": " + e.Message);
            return false;
        }
    }

    // The file: { "int": { key: n }, "float": { key: x }, "text": { key: "s" } }, keys in
    // ordinal order so that saves of equal stores are equal files.
    void Write(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        var keys = entries.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        json.WriteStartObject();
        foreach (var kind in new[] { Kind.Int, Kind.Float, Kind.Text })
        {
            json.WriteStartObject(Section(kind));
            foreach (var key in keys)
            {
                var e = entries[key];
                if (e.Kind != kind)
                    continue;
                json.WritePropertyName(key);
                switch (kind)
                {
                    case Kind.Int: json.WriteNumberValue(e.Int); break;
                    // JSON has no NaN or infinities: those go as their invariant text.
                    case Kind.Float when !float.IsFinite(e.Float):
                        json.WriteStringValue(e.Float.ToString(CultureInfo.InvariantCulture)); break;
                    case Kind.Float: json.WriteNumberValue(e.Float); break;
                    default: json.WriteStringValue(e.Text); break;
                }
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    void Read(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            var kind = section.Name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "text" => Kind.Text,
                _ => throw new FormatException("unknown section \"" + section.Name + "\""),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException("section \"" + section.Name + "\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
                entries[p.Name] = kind switch
                {
                    Kind.Int => new Entry(kind, ReadInt(p), 0, null),
                    Kind.Float => new Entry(kind, 0, ReadFloat(p), null),
                    _ => new Entry(kind, 0, 0, p.Value.ValueKind == JsonValueKind.String
                        ? p.Value.GetString()! : throw Bad(p, "a text")),
                };
        }
    }

    static int ReadInt(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n) ? n : throw Bad(p, "an integer");

    static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float x) && float.IsFinite(x))
            return x;
        if (p.Value.ValueKind == JsonValueKind.String
            && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out x))
            return x;
        throw Bad(p, "a float");
    }

    static FormatException Bad(JsonProperty p, string what) => new("\"" + p.Name + "\" is not " + what);

    static string Section(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "text" };
}
