using System.Globalization;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// What the game keeps in the player's data folder for the run: the drive log, the settings and
/// best laps, and the one writer that puts ghost, lap and settings files on disk off the frame
/// loop. Without a data folder nothing is kept, and the game plays on with defaults.
/// </summary>
public sealed class GameFiles
{
    /// <summary>The data folder; null when it could not be made.</summary>
    public readonly string? Folder;
    public readonly FileWriter Writer = new();
    DriveLog? log;

    GameFiles(string? folder)
    {
        Folder = folder;
        log = folder == null ? null : DriveLog.Start(folder);
    }

    /// <summary>The data folder found or made, and its drive log begun afresh. A folder that
    /// cannot be made is one warning.</summary>
    public static GameFiles Open()
    {
        try
        {
            return new GameFiles(Files.DataFolder);
        }
        catch (IOException e)
        {
            Log.Warning(e.Message + "; nothing is kept this run: no drive log, no settings, no best laps");
            return new GameFiles(null);
        }
    }

    /// <summary>The settings and best laps, once <see cref="OpenSettings"/> has read them.</summary>
    public Preferences? Prefs { get; private set; }

    // Writes the settings as they change, on the writer.
    SettingsWriter? settings;

    /// <summary>Reads the stored settings (defaults, with a warning, when they cannot be read).</summary>
    public Preferences OpenSettings()
    {
        var store = Prefs = Preferences.Open(Folder);
        // Two games may run at once: the last to save keeps the other's better best laps and sectors.
        store.TimeKey = Race.TimeOf;
        settings = new SettingsWriter(store, Writer);
        return store;
    }

    /// <summary>Saves the settings as they stand, off the frame loop.</summary>
    public void SaveSettings() => settings?.Save();

    /// <summary>Saves the settings when anything changed since they were last saved.</summary>
    public void SaveChangedSettings() => settings?.SaveChanges();

    /// <summary>An info line for the drive log alone, not for standard output.</summary>
    public void LogOnly(ReadOnlySpan<char> text) => log?.Add(text);

    /// <summary>As the game ends: the files being written are waited for, <paramref name="most"/>
    /// at most, and the settings are saved whole as the run leaves them, whatever a write left.</summary>
    public void Finish(TimeSpan most)
    {
        Writer.Finish(most);
        if (Prefs is { Changed: true }) Prefs.Save();
    }

    /// <summary>The drive log's last line says how the run ended; later lines no longer reach it.</summary>
    public void Close(int code)
    {
        Log.Info(DriveLog.EndTag + code.ToString(CultureInfo.InvariantCulture));
        log?.Dispose();
        log = null;
    }
}
