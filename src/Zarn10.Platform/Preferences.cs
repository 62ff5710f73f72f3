using System.Globalization;
using System.Text.Json;

namespace Zarn10.Platform;

/// <summary>
/// Persistent keys with integer, float or text values, kept in memory and written on
/// <see cref="Save"/> as one JSON file. A key holds one kind at a time; reading it as another
/// kind gives the default. The store never destroys a file it could not read.
/// </summary>
public sealed class Preferences
{
    /// <summary>The store's file name in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Added to the name of a damaged file when it is set aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>A larger file is no store of ours: it is set aside as damaged before it is read whole.</summary>
    public const long MostBytes = 1024 * 1024;

    enum Kind { Int, Float, Text }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(64, StringComparer.Ordinal);
    // Changes are the main thread's; a snapshot may be taken on another, under this lock.
    readonly object gate = new();
    // One save at a time, whichever thread: the saves share their temporary file.
    readonly object saving = new();

    // The file could not be opened, or its damaged form could not be set aside: saves must not touch it.
    bool locked;

    /// <summary>The JSON file behind the store; null for a store kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>True when a value changed since the last load or save.</summary>
    public bool Changed { get; private set; }

    /// <summary>Counts the changes made: a caller that saves the store elsewhere knows by it
    /// whether there is anything new to save.</summary>
    public int Version { get; private set; }

    /// <summary>False when a save would write nothing: no file, or one that must be left alone.</summary>
    public bool Saves => Path != null && !locked;

    /// <summary>
    /// How a save treats a file another game saved since this one read it: for a key, the key of
    /// the time that decides whose value is kept, the smaller time above zero winning; null keeps
    /// this game's value. Each save reads the file first, so the last of two games to save loses
    /// none of the other's best times. With no rule (the default) a save writes this store alone.
    /// Set before the first save.
    /// </summary>
    public Func<string, string?>? TimeKey { get; set; }

    /// <summary>
    /// Loads the store from the file; null keeps it in memory only. A missing file is an empty
    /// store. A file that cannot be opened gives defaults and a warning and is never saved over;
    /// a damaged one, or one that is no regular file or holds more than <see cref="MostBytes"/>
    /// (not read whole), gives defaults and a warning and is renamed aside (prefs.json.damaged).
    /// A value of the wrong kind counts as absent for its key alone.
    /// </summary>
    public Preferences(string? path)
    {
        Path = path;
        if (path == null)
            return;
        byte[] bytes;
        try
        {
            bytes = Files.ReadAllBytes(path, MostBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        // A pipe, a device or a huge file is no store: it goes aside as a damaged one does. A
        // folder cannot be taken for one, and is left alone like a file that cannot be opened.
        catch (RefusedFileError e) when (!Directory.Exists(path))
        {
            Damaged(path, e.Message);
            return;
        }
        catch (Exception e)
        {
            locked = true;
            Log.Warning("Preferences in " + path + " could not be opened, defaults used and nothing saved over it: " + e.Message);
            return;
        }
        try
        {
            var skipped = Read(bytes, entries);
            if (skipped.Count > 0)
                Log.Warning("Preferences in " + path + " hold values that cannot be read, their defaults used: " + string.Join(", ", skipped));
        }
        catch (Exception e)
        {
            entries.Clear();
            Damaged(path, e.Message);
        }
    }

    // The damaged file goes aside under a name of its own before anything can be saved over it;
    // what cannot be set aside is left where it is and never written over.
    void Damaged(string path, string why)
    {
        try
        {
            string kept = SetAside(path);
            Log.Warning("Preferences in " + path + " are damaged, defaults used; the file is kept as " + kept + ": " + why);
        }
        catch (Exception e)
        {
            locked = true;
            Log.Warning("Preferences in " + path + " are damaged, defaults used and nothing saved over them (" + why
                + "); they could not be set aside: " + e.Message);
        }
    }

    /// <summary>The game's store in the data folder; in memory only when there is no folder.</summary>
    public static Preferences Open(string? dataFolder) =>
        new(dataFolder == null ? null : System.IO.Path.Combine(dataFolder, FileName));

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The keys that begin with <paramref name="prefix"/>, in ordinal order: for a family of
    /// keys named after things the game cannot list beforehand (a device's axes).</summary>
    public List<string> Keys(string prefix)
    {
        var found = new List<string>();
        foreach (var key in entries.Keys)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) found.Add(key);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    public void DeleteKey(string key)
    {
        MainThread.Check("Preferences.DeleteKey");
        lock (gate)
            if (!entries.Remove(key)) return;
        Changed = true;
        Version++;
    }

    public int GetInt(string key, int fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : fallback;

    public float GetFloat(string key, float fallback = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : fallback;

    public string GetText(string key, string fallback = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : fallback;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null), "Preferences.SetInt");

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null), "Preferences.SetFloat");

    public void SetText(string key, string value) =>
        Set(key, new Entry(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value))), "Preferences.SetText");

    // The store is the main thread's: the game reads, changes and saves it there.
    void Set(string key, Entry entry, string call)
    {
        MainThread.Check(call);
        ArgumentNullException.ThrowIfNull(key);
        if (entries.TryGetValue(key, out var old) && old == entry)
            return;
        lock (gate) entries[key] = entry;
        Changed = true;
        Version++;
    }

    /// <summary>
    /// Writes the whole store through <see cref="Files.Replace"/>, so a crash leaves either the
    /// old file or the new one, keeping the better times of the file as it is now (see
    /// <see cref="TimeKey"/>). A store with no file, or whose file could not be opened, writes
    /// nothing and returns false. A failed write is logged as a warning and returns false; the
    /// values stay in memory.
    /// </summary>
    public bool Save()
    {
        if (!Saves)
            return false;
        try
        {
            Replace(Snapshot(), Warn);
            Changed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Preferences could not be saved to " + Path + ": " + e.Message);
            return false;
        }
    }

    static readonly Action<string> Warn = text => Log.Warning(text);

    /// <summary>The file the store would write now, on any thread: a worker makes it, so a save
    /// costs the frame nothing.</summary>
    public byte[] Snapshot()
    {
        using var bytes = new MemoryStream();
        lock (gate) Write(bytes, entries);
        return bytes.ToArray();
    }

    /// <summary>
    /// Writes a <see cref="Snapshot"/> as the store's file, through <see cref="Files.Replace"/>,
    /// on any thread, so a save need not hold up a frame; a save on another thread waits for it,
    /// since the saves share their temporary file. The file's better times are kept as
    /// <see cref="Save"/> keeps them, and what the save has to say of the file it found goes to
    /// <paramref name="warn"/> (the log when none). False for a store that saves nothing; a
    /// failure to write throws, for the caller to report.
    /// </summary>
    public bool Write(byte[] snapshot, Action<string>? warn = null)
    {
        if (!Saves)
            return false;
        Replace(snapshot, warn ?? Warn);
        return true;
    }

    void Replace(byte[] snapshot, Action<string> warn)
    {
        lock (saving)
        {
            var bytes = Merged(snapshot, warn);
            Files.Replace(Path!, s => s.Write(bytes));
        }
    }

    /// <summary>
    /// The snapshot with the better times of the file as it is now, which another game may have
    /// saved since this one read it. A file that is no store (damaged, too large, a pipe) is set
    /// aside first, as at the start; one that cannot be read now fails the save, so nothing is
    /// written over what was not read.
    /// </summary>
    byte[] Merged(byte[] snapshot, Action<string> warn)
    {
        var rule = TimeKey;
        if (rule == null)
            return snapshot;
        var theirs = new Dictionary<string, Entry>(StringComparer.Ordinal);
        string? damage = null;
        try
        {
            Read(Files.ReadAllBytes(Path!, MostBytes), theirs);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return snapshot;
        }
        catch (RefusedFileError) when (Directory.Exists(Path))
        {
            // The rename into place fails on it, and says so.
            return snapshot;
        }
        catch (RefusedFileError e)
        {
            damage = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("the file there could not be read before the save, and is left as it is: " + e.Message, e);
        }
        catch (Exception e)
        {
            damage = e.Message;
        }
        if (damage != null)
        {
            string kept;
            try
            {
                kept = SetAside(Path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException("the file there is damaged (" + damage + ") and could not be set aside: " + e.Message, e);
            }
            warn("Preferences in " + Path + " were damaged since they were read; the file is kept as " + kept + ": " + damage);
            return snapshot;
        }

        var mine = new Dictionary<string, Entry>(StringComparer.Ordinal);
        Read(snapshot, mine);
        // Each key is decided on the two stores as they were, so a lap's sectors follow its own time.
        var merged = new Dictionary<string, Entry>(mine, StringComparer.Ordinal);
        bool taken = false;
        foreach (string key in theirs.Keys.Union(mine.Keys))
        {
            if (rule(key) is not { } time) continue;
            float t = Time(theirs, time), m = Time(mine, time);
            if (!(t > 0 && (m <= 0 || t < m))) continue;
            if (theirs.TryGetValue(key, out var e)) merged[key] = e;
            else merged.Remove(key);
            taken = true;
        }
        if (!taken)
            return snapshot;
        using var bytes = new MemoryStream();
        Write(bytes, merged);
        return bytes.ToArray();
    }

    // A time of the store: a float above zero; anything else is no time.
    static float Time(Dictionary<string, Entry> from, string key) =>
        from.TryGetValue(key, out var e) && e.Kind == Kind.Float && float.IsFinite(e.Float) && e.Float > 0 ? e.Float : 0;

    // The first free name of prefs.json.damaged, prefs.json.damaged.2, ...: an older damaged file stays too.
    static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            string aside = path + DamagedSuffix + (n > 1 ? "." + n.ToString(CultureInfo.InvariantCulture) : "");
            if (Files.Exists(aside))
                continue;
            File.Move(path, aside);
            return aside;
        }
    }

    // The file: { "int": { key: n }, "float": { key: x }, "text": { key: "s" } }, keys in
    // ordinal order so that saves of equal stores are equal files.
    static void Write(Stream stream, Dictionary<string, Entry> entries)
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

    // Throws only when the file is no JSON object at all; each value that cannot be read is
    // left out and named in the list returned.
    static List<string> Read(byte[] bytes, Dictionary<string, Entry> entries)
    {
        var skipped = new List<string>();
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            string name = Name(section) ?? "(a section name that is not valid text)";
            Kind? kind = name switch
            {
                "int" => Kind.Int,
                "float" => Kind.Float,
                "text" => Kind.Text,
                _ => null,
            };
            if (kind == null || section.Value.ValueKind != JsonValueKind.Object)
            {
                skipped.Add(name);
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                // A key or text that is no valid Unicode (a lone surrogate) cannot be decoded.
                string? key = Name(p);
                if (key == null)
                {
                    skipped.Add(name + ".(a key that is not valid text)");
                    continue;
                }
                try
                {
                    entries[key] = kind switch
                    {
                        Kind.Int => new Entry(Kind.Int, ReadInt(p.Value), 0, null),
                        Kind.Float => new Entry(Kind.Float, 0, ReadFloat(p.Value), null),
                        _ => new Entry(Kind.Text, 0, 0, ReadText(p.Value)),
                    };
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    skipped.Add(name + "." + key);
                }
            }
        }
        return skipped;
    }

    static string? Name(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return null; }
    }

    static int ReadInt(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException();

    static float ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float x) && float.IsFinite(x))
            return x;
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out x))
            return x;
        throw new FormatException();
    }

    static string ReadText(JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException();

    static string Section(Kind kind) => kind switch { Kind.Int => "int", Kind.Float => "float", _ => "text" };
}
