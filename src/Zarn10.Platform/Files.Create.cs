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
        return ThroughTemporary(path, TemporaryFor(path), write, written =>
        {
            try
            {
                File.Move(written, path, false);
                return true;
            }
            catch (IOException) when (Exists(path))
            {
                return false;
            }
        });
    }
}
