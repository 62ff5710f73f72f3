using System.Net.Sockets;

namespace Zarn10.Testing;

/// <summary>What a hostile player can put where the game reads a file: each made at a path, so a
/// test can put any of them in a file's place.</summary>
static class OddFiles
{
    /// <summary>The kinds, as [Theory] data names them.</summary>
    public static readonly string[] Kinds = ["named pipe", "link to a named pipe", "link to /dev/zero", "socket", "folder"];

    /// <summary>The kind made at the path; what a warning about it says it is.</summary>
    public static string Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "named pipe":
                Pipe(path);
                return "a named pipe";
            case "link to a named pipe":
                Pipe(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                return "a named pipe";
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                return "a device";
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                // Closing it would take its file away; the test's folder goes at its end all the same.
                lock (Sockets) Sockets.Add(socket);
                return "a socket";
            case "folder":
                Directory.CreateDirectory(path);
                return "a folder";
            default:
                throw new ArgumentException("no such kind: " + kind);
        }
    }

    static readonly List<Socket> Sockets = [];

    /// <summary>A named pipe that nothing writes to: opening it the ordinary way waits for good.</summary>
    public static void Pipe(string path)
    {
        using var mk = System.Diagnostics.Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        if (mk.ExitCode != 0) throw new IOException("mkfifo failed for " + path);
    }
}
