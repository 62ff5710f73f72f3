using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The settings kept on disk as they change, not only when the game ends, without a frame
/// waiting for the disk or allocating: the store's file is made and written on the game's file
/// writer. Changes that come while a save waits (a key held on a menu row) join it.
/// </summary>
public sealed class SettingsWriter
{
    const string Unfinished = "ZARN PREFS the settings were still being saved when the game ended; the game's end saves them after";

    readonly Preferences store;
    readonly FileWriter writer;
    // Kept, so that handing a save over makes nothing.
    readonly Action write;
    // What the save has to say of the file it found there, for the main thread's log.
    readonly Action<string> warn;
    // A save is waiting for the worker; set on the main thread, cleared by the worker as it begins.
    volatile bool due;
    int saved;

    public SettingsWriter(Preferences store, FileWriter writer)
    {
        this.store = store;
        this.writer = writer;
        write = WriteNow;
        warn = text => writer.Say(text, true);
    }

    /// <summary>Saves when anything changed since the last save.</summary>
    public void SaveChanges()
    {
        if (store.Version != saved) Save();
    }

    /// <summary>Saves the store as it stands now.</summary>
    public void Save()
    {
        saved = store.Version;
        if (due) return;
        due = true;
        writer.Write(write, Unfinished);
    }

    // On the worker: what changes from here on is the next save's.
    void WriteNow()
    {
        due = false;
        try
        {
            // Another game's better times in the file since it was read are kept.
            store.Write(store.Snapshot(), warn);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer.Say("Preferences could not be saved to " + store.Path + ": " + e.Message, true);
        }
    }
}
