using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zarn10.Platform;

public static partial class Files
{
    /// <summary>
    /// The file opened for reading, when it is a regular file (a link is followed to what it names).
    /// Anything else, a folder, a named pipe, a device or a socket, is refused with a
    /// <see cref="RefusedFileError"/> saying what it is, before it is opened, and nothing can block
    /// on the way: a named pipe opened the ordinary way would wait for a writer for good. A missing
    /// file throws as <see cref="FileStream"/> does.
    /// </summary>
    public static FileStream OpenRead(string path)
    {
        CheckPath(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
            return Directory.Exists(path) ? throw NotAFile(Folder)
                : new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Opened(path, ReadOnly, FileAccess.Read);
    }

    /// <summary>
    /// The file opened for adding at its end, made if missing, when it is a regular file (a link is
    /// followed); anything else is refused as <see cref="OpenRead"/> refuses it, and nothing can
    /// block on the way: a named pipe opened the ordinary way would wait for a reader for good.
    /// Each write lands at the end as it is then, even with another program adding to the file.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        CheckPath(path);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsAndroid())
            return Directory.Exists(path) ? throw NotAFile(Folder)
                : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        return Opened(path, WriteOnly | AppendOnly | MakeIfMissing, FileAccess.Write);
    }

    static void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The system would read the name only up to it, and open another file.
        if (path.Contains('\0')) throw new ArgumentException("Null character in path.", nameof(path));
    }

    static FileStream Opened(string path, int flags, FileAccess access)
    {
        // Asked before the open: opening a device already does something to it (a serial port
        // raises its DTR line), and a socket cannot be opened at all.
        if (TypeOf(AtHere, path, 0) is int before and not Regular and not Unknown) throw NotAFile(before);
        // Opened without waiting, then asked again: what is at the name may have changed since,
        // and the open itself is what blocks on a pipe.
        int fd = open(path, flags | NonBlocking | NoTerminal | CloseOnExec, NewFileMode);
        if (fd < 0) throw OpenFailed(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, true);
        try
        {
            int type = TypeOf(fd, "", EmptyPath);
            if (type != Regular && type != Unknown) throw NotAFile(type);
            var file = new FileStream(handle, access, 1);
            // The system cannot tell what it is: one that cannot seek is no regular file, and could
            // not even say its length.
            if (!file.CanSeek) throw NotAFile(Unknown);
            return file;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    const int ReadOnly = 0, WriteOnly = 1, MakeIfMissing = 0x40, AppendOnly = 0x400, NonBlocking = 0x800, NoTerminal = 0x100, CloseOnExec = 0x80000;
    // rw-rw-rw- less the umask, as FileStream makes a file.
    const int NewFileMode = 0x1B6;
    const int AtHere = -100, EmptyPath = 0x1000;
    const int TypeMask = 0xF000, Unknown = 0, Regular = 0x8000, Folder = 0x4000, Pipe = 0x1000, Socket = 0xC000;
    const uint AskType = 1;

    /// <summary>Makes the type of every file unknown on this thread, as on a system without
    /// statx: a seam for the tests.</summary>
    [ThreadStatic] internal static bool TypesUnknown;

    /// <summary>The type bits of the file's mode (links followed); <see cref="Unknown"/> when
    /// nothing is there or the system cannot tell. Then the file is opened all the same, without
    /// waiting, and one that cannot seek is refused; a device that can (a link to /dev/zero) reads
    /// as an endless file, which only a read with a limit stops.</summary>
    static unsafe int TypeOf(int at, string path, int flags)
    {
        if (TypesUnknown) return Unknown;
        // statx's record is the same on every Linux machine, unlike stat's; the mode is at byte 28.
        byte* record = stackalloc byte[256];
        try
        {
            if (statx(at, path, flags, AskType, record) != 0) return Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unknown;
        }
        return *(ushort*)(record + 28) & TypeMask;
    }

    static RefusedFileError NotAFile(int type) => new(type switch
    {
        Folder => "it is a folder, not a file",
        Pipe => "it is a named pipe, not a file",
        Socket => "it is a socket, not a file",
        Unknown => "it is no regular file",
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
