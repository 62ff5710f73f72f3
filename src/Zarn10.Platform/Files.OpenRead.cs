using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zarn10.Platform;

public static partial class Files
{
    /// <summary>
    /// The file opened for reading, when it is a regular file (a link is followed to what it names).
    /// Anything else, a folder, a named pipe, a device or a socket, is refused with a
    /// <see cref="RefusedFileError"/> saying what it is, and nothing can block on the way: a named
    /// pipe opened the ordinary way would wait for a writer for good. A missing file throws as
    /// <see cref="FileStream"/> does.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The system would read the name only up to it, and open another file.
        if (path.Contains('\0')) throw new ArgumentException("Null character in path.", nameof(path));
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
            return Directory.Exists(path) ? throw NotAFile(Folder)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Opened without waiting, then asked what it is: a type asked for before the open could
        // change before it, and the open itself is what blocks on a pipe.
        int fd = open(path, ReadOnly | NonBlocking | NoTerminal | CloseOnExec);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            // A socket cannot be opened at all; it is told as what it is, not as its errno.
            if (TypeOf(AtHere, path, 0) is int type and not Regular and not 0) throw NotAFile(type);
            throw OpenFailed(path, error);
        }
        var handle = new SafeFileHandle(fd, true);
        try
        {
            int type = TypeOf(fd, "", EmptyPath);
            if (type != Regular && type != 0) throw NotAFile(type);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // True when nothing is at the path or a regular file is, the path itself not followed if a link.
    static bool Ours(string path) =>
        !OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid() || TypeOf(AtHere, path, NoFollow) is 0 or Regular;

    const int ReadOnly = 0, NonBlocking = 0x800, NoTerminal = 0x100, CloseOnExec = 0x80000;
    const int AtHere = -100, EmptyPath = 0x1000, NoFollow = 0x100;
    const int TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000, Pipe = 0x1000, Socket = 0xC000;
    const uint AskType = 1;

    /// <summary>The type bits of the file's mode (links followed); 0 when the system cannot tell,
    /// which lets the read go on: opened without waiting, it cannot hang.</summary>
    static unsafe int TypeOf(int at, string path, int flags)
    {
        // statx's record is the same on every Linux machine, unlike stat's; the mode is at byte 28.
        byte* record = stackalloc byte[256];
        try
        {
            if (statx(at, path, flags, AskType, record) != 0) return 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return *(ushort*)(record + 28) & TypeMask;
    }

    static RefusedFileError NotAFile(int type) => new(type switch
    {
        Folder => "it is a folder, not a file",
        Pipe => "it is a named pipe, not a file",
        Socket => "it is a socket, not a file",
        _ => "it is a device, not a file",
    });

    // As FileStream would have thrown, so callers tell a missing file from one they may not read.
    static Exception OpenFailed(string path, int error) => error switch
    {
        2 when Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))) => new FileNotFoundException("Could not find file '" + path + "'.", path),
        2 or 20 => new DirectoryNotFoundException("Could not find a part of the path '" + path + "'."),
        1 or 13 => new UnauthorizedAccessException("Access to the path '" + path + "' is denied."),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error) + ": '" + path + "'"),
    };

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* record);
}
