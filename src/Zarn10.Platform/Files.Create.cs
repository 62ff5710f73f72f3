using System.Globalization;

namespace Zarn10.Platform;

public static partial class Files
{
    /// <summary>
    /// Writes a new file as <see cref="Replace"/> does, through a temporary file beside it that is
    /// flushed and renamed into place, but never over anything already at the path: false, with
    /// nothing left behind, when the path is taken, even by a file that came while this one was
    /// written. The folder is made if missing; on failure no temporary file stays.
    /// </summary>
    public static bool Create(string path, Action<Stream> write)
    {
        if (Exists(path)) return false;
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        // Named for this process, so that two programs writing beside each other keep apart.
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(true);
            }
            try
            {
                File.Move(temp, path, false);
            }
            catch (IOException) when (Exists(path))
            {
                File.Delete(temp);
                return false;
            }
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* the caller hears of the first failure */ }
            throw;
        }
        SyncFolder(folder);
        return true;
    }
}
