using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarn10.Tests.game;

/// <summary>An X server of the test's own (Xvfb, which the headset runtime's build installs) on a
/// display no other server has, and what its windows carry, read through Xlib itself.</summary>
sealed partial class XServer : IDisposable
{
    readonly Process server;

    /// <summary>The display's name, for DISPLAY.</summary>
    public readonly string Display;

    public XServer()
    {
        // The server picks a free display and names it once it takes clients: other test runs on
        // the machine may be starting servers of their own at the same moment.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb could not be started");
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || number.Result is not { Length: > 0 } n)
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not open a display");
        }
        Display = ":" + n.Trim();
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill(true);
            server.WaitForExit(5000);
        }
        server.Dispose();
    }

    /// <summary>The icon the top-level window titled <paramref name="title"/> gives the desktop
    /// (_NET_WM_ICON): its side and its pixels as 0xAARRGGBB, rows from the top; null when there
    /// is no such window or it has no icon.</summary>
    public unsafe (int Width, int Height, uint[] Argb)? Icon(string title)
    {
        nint display = XOpenDisplay(Display);
        if (display == 0) throw new InvalidOperationException("the display " + Display + " cannot be opened");
        try
        {
            if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out nint children, out uint count) == 0) return null;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    nint window = ((nint*)children)[i];
                    if (Name(display, window) == title) return Icon(display, window);
                }
                return null;
            }
            finally
            {
                if (children != 0) XFree(children);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    static string? Name(nint display, nint window)
    {
        if (XFetchName(display, window, out nint name) == 0 || name == 0) return null;
        try { return Marshal.PtrToStringUTF8(name); }
        finally { XFree(name); }
    }

    static unsafe (int, int, uint[])? Icon(nint display, nint window)
    {
        nint atom = XInternAtom(display, "_NET_WM_ICON", 1);
        if (atom == 0) return null;
        // The length is counted in 32-bit units: room for a 1024-pixel icon and its size.
        if (XGetWindowProperty(display, window, atom, 0, 2 + 1024 * 1024, 0, 0, out _, out int format, out nuint items, out _, out nint data) != 0 || data == 0)
            return null;
        try
        {
            if (format != 32 || items < 2) return null;
            // Xlib hands 32-bit items to the client as C longs.
            var values = (nint*)data;
            int width = (int)values[0], height = (int)values[1];
            if ((nuint)(2 + width * height) > items) return null;
            var argb = new uint[width * height];
            for (int i = 0; i < argb.Length; i++) argb[i] = (uint)values[2 + i];
            return (width, height, argb);
        }
        finally
        {
            XFree(data);
        }
    }

    const string Xlib = "libX11.so.6";

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(Xlib)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Xlib)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(Xlib)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(Xlib)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(Xlib, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(Xlib)]
    private static partial int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, int delete, nint type,
        out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [LibraryImport(Xlib)]
    private static partial int XFree(nint data);
}
