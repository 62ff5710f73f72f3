using System.Text;
using SDL;

namespace Zarn10.Platform;

/// <summary>
/// The packaged texts that ship next to the program, the per-user data folder, and the few
/// file operations the game needs.
/// </summary>
public static class Files
{
    /// <summary>The application's folder name under the per-user data home.</summary>
    public const string AppName = "Zarn10";

    /// <summary>The folder the program runs from; packaged folders are copied here at build.</summary>
    public static string ProgramFolder => AppContext.BaseDirectory;

    /// <summary>
    /// The persistent data folder, made if missing: SDL's per-user preference path (on Linux
    /// $XDG_DATA_HOME/Zarn10, else ~/.local/share/Zarn10), read afresh at each call.
    /// </summary>
    public static string DataFolder
    {
        get
        {
            string? path = SDL3.SDL_GetPrefPath("", AppName);
            if (string.IsNullOrEmpty(path))
                throw new IOException("No persistent data folder: " + SDL3.SDL_GetError());
            return Path.TrimEndingDirectorySeparator(path);
        }
    }

    /// <summary>Every file of a packaged folder, in ordinal order of file name ("a b.json" before
    /// "a.json"); none when the folder is missing.</summary>
    public static TextResource[] PackagedTexts(string folder)
    {
        string path = Path.Combine(ProgramFolder, folder);
        if (!Directory.Exists(path))
            return [];
        var names = Directory.GetFiles(path);
        // Sorted by the whole name on disk, extension included, so every file system agrees.
        Array.Sort(names, (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        var texts = new TextResource[names.Length];
        for (int i = 0; i < names.Length; i++)
            texts[i] = new TextResource(Path.GetFileNameWithoutExtension(names[i]), File.ReadAllText(names[i]));
        return texts;
    }

    /// <summary>True when a file or a folder is at the path.</summary>
    public static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    /// <summary>The files of a folder whose names match the pattern (such as "*.json"), in the
    /// order the file system lists them: not sorted.</summary>
    public static string[] List(string folder, string pattern) => Directory.GetFiles(folder, pattern);

    /// <summary>The files and folders of a folder whose names match the pattern, in the order the
    /// file system lists them: for a reader that must hear of a folder posing as a file.</summary>
    public static string[] Entries(string folder, string pattern) => Directory.GetFileSystemEntries(folder, pattern);

    // A folder would otherwise fail with "access denied", which sends the player looking for the wrong fault.
    public static string ReadAllText(string path) =>
        Directory.Exists(path) ? throw new IOException("it is a folder, not a file") : File.ReadAllText(path);

    /// <summary>Replaces the file with the text in UTF-8.</summary>
    public static void WriteAllText(string path, string text) => File.WriteAllText(path, text, Utf8);

    /// <summary>Adds the text at the end of the file, making the file if missing.</summary>
    public static void AppendText(string path, string text) => File.AppendAllText(path, text, Utf8);

    public static void WriteBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    // No byte-order mark: the files are read by tools and by our own JSON reader.
    static readonly UTF8Encoding Utf8 = new(false);
}
