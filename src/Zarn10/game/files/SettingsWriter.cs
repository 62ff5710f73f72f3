using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The settings kept on disk as they change, not only when the game ends, without a frame
/// waiting for the disk: the store's file is made on the main thread and written on the game's
/// file writer. Changes that come while a write waits (a key held on a menu row) join it: the
/// newest file is the one written.
/// </summary>
public sealed class SettingsWriter(Preferences store, FileWriter writer)
{
    byte[]? due;
    int saved;

    /// <summary>Saves when anything changed since the last save.</summary>
    public void SaveChanges()
    {
        if (store.Version != saved) Save();
    }

    /// <summary>Saves the store as it stands now.</summary>
    public void Save()
    {
        saved = store.Version;
        if (Interlocked.Exchange(ref due, store.Snapshot()) != null) return;
        writer.Write(() =>
        {
            var snapshot = Interlocked.Exchange(ref due, null);
            try
            {
                if (snapshot != null) store.Write(snapshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writer.Say("Preferences could not be saved to " + store.Path + ": " + e.Message, true);
            }
        }, "ZARN PREFS the settings were still being saved when the game ended; they are saved now");
    }
}
