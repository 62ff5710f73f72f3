using System.Globalization;
using System.Text;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// "drive.log" in the data folder, replaced at every start of the game: a header line, then every warning,
/// error and exception and the tagged info lines of the main thread, each after its time of
/// day. Once it holds <see cref="MessagesPerFile"/> messages it says so and the log goes on in
/// "drive.log.1"; when that is full too it begins afresh, so the two files keep the run's start
/// and its latest messages, never more than twice that many with the log's own notices (a run
/// beside the game counts only its own). A line that cannot be written, or a file that is no
/// regular one (a pipe put in its place), is lost, said once on standard output, and the game
/// goes on.
/// The main thread only copies a line into a slot of a queue made at the start; a thread of the
/// log's own writes the file, so the frame loop never waits on the disk. When the queue is full
/// a line is lost, and the file says so once there is room again.
/// </summary>
public sealed class DriveLog : IDisposable
{
    public const string FileName = "drive.log";
    /// <summary>Where the log goes on once "drive.log" is full.</summary>
    public const string NextFileName = "drive.log.1";
    /// <summary>Messages a file holds before the log goes on in the next.</summary>
    public const int MessagesPerFile = 5000;
    /// <summary>The game's last line: how the run ended.</summary>
    public const string EndTag = "ZARN END ";
    /// <summary>Lines waiting for the writer at most; a line more is lost.</summary>
    public const int Slots = 256;
    // The "HH:mm:ss " before every line.
    const int TimeLength = 9;
    // How long the end line waits for room in a full queue, and Dispose for the writer.
    static readonly TimeSpan EndWait = TimeSpan.FromSeconds(0.5), DisposeWait = TimeSpan.FromSeconds(1);
    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The log file, and the one it goes on in.</summary>
    public readonly string Path, NextPath;
    // The file the writer appends to: the writer's own once the log has begun.
    string current;
    readonly Func<DateTime> clock;
    readonly LogHook hook;
    readonly Thread writer;
    // Messages queued: the lines lost to a full queue are in no file, so they do not count.
    int logged;
    // The writer's: a failed append has been told, and is not told again until one succeeds.
    bool told;

    // The queue, all under the lock of `queue`: `count` lines from `first` on, in order, and the
    // writer frees a slot only once its line is written.
    readonly Slot[] queue = new Slot[Slots];
    int first, count;
    // Lines lost to a full queue since the last one queued.
    int lost;
    bool held, ending;

    struct Slot
    {
        public char[] Chars;
        public int Length;
        // Lines lost just before this one: the writer says so first.
        public int LostBefore;
        // The file before is full: this line begins the next one.
        public bool Begins;
    }

    DriveLog(string folder, string current, Func<DateTime> clock)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        NextPath = System.IO.Path.Combine(folder, NextFileName);
        this.current = current;
        this.clock = clock;
        for (int i = 0; i < queue.Length; i++)
            queue[i].Chars = new char[128];
        writer = new Thread(Write) { Name = "Drive log", IsBackground = true };
        writer.Start();
        hook = Keep;
        Log.AddHook(hook);
    }

    /// <summary>Starts the log afresh in the folder, with the time from <paramref name="clock"/>
    /// (the local time unless a test gives one). Null when the file cannot be written: no drive
    /// log this run.</summary>
    public static DriveLog? Start(string folder, Func<DateTime>? clock = null)
    {
        clock ??= () => DateTime.Now;
        string path = System.IO.Path.Combine(folder, FileName);
        try
        {
            // The old log goes first: a pipe left in its place would hold the start for good.
            File.Delete(path);
            Files.WriteAllText(path, clock().ToString(CultureInfo.CurrentCulture) + " " + App.Version + " " + App.DeviceModel + "\n");
        }
        catch (Exception)
        {
            return null;
        }
        // The last run's second file is not this one's.
        Remove(System.IO.Path.Combine(folder, NextFileName));
        return new DriveLog(folder, path, clock);
    }

    /// <summary>Adds to the log in the folder (begun with its header if there is none), to the
    /// file it goes on in when it has one: for a run beside the game, whose lines must not cut off
    /// those of a game running. Null when the file cannot be written.</summary>
    public static DriveLog? Continue(string folder, Func<DateTime>? clock = null)
    {
        string path = System.IO.Path.Combine(folder, FileName), next = System.IO.Path.Combine(folder, NextFileName);
        if (!File.Exists(path)) return Start(folder, clock);
        return new DriveLog(folder, File.Exists(next) ? next : path, clock ?? (() => DateTime.Now));
    }

    /// <summary>An info line for the log alone, not for standard output; kept as a logged one is.</summary>
    public void Add(ReadOnlySpan<char> text) => Keep(text, "", LogKind.Info);

    void Keep(ReadOnlySpan<char> text, string stackTrace, LogKind kind)
    {
        bool end = text.StartsWith(EndTag, StringComparison.Ordinal);
        if (kind == LogKind.Info && !text.StartsWith("ZARN", StringComparison.Ordinal)) return;
        DateTime now = clock();
        lock (queue)
        {
            if (ending) return;
            // The game is ending: the end line may wait a little for room, no other line may.
            if (end)
            {
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (count == queue.Length && waited.Elapsed < EndWait)
                    Monitor.Wait(queue, EndWait - waited.Elapsed);
            }
            if (count == queue.Length)
            {
                lost++;
                return;
            }
            logged++;
            ref Slot slot = ref queue[(first + count) % queue.Length];
            int length = TimeLength + text.Length + (kind == LogKind.Exception ? 1 + stackTrace.Length : 0) + 1;
            if (slot.Chars.Length < length)
                slot.Chars = new char[Math.Max(length, 2 * slot.Chars.Length)];
            var to = slot.Chars.AsSpan();
            Time(now, to);
            // A line break in a message (a circuit's name may hold one) would forge lines of its own.
            int at = TimeLength + Blanked(text, to[TimeLength..]);
            if (kind == LogKind.Exception)
            {
                to[at++] = '\n';
                stackTrace.CopyTo(to[at..]);
                at += stackTrace.Length;
            }
            to[at++] = '\n';
            slot.Length = at;
            slot.Begins = logged % MessagesPerFile == 1 && logged > MessagesPerFile;
            slot.LostBefore = lost;
            lost = 0;
            count++;
            Monitor.PulseAll(queue);
        }
    }

    static void Time(DateTime t, Span<char> to)
    {
        Two(t.Hour, to);
        to[2] = ':';
        Two(t.Minute, to[3..]);
        to[5] = ':';
        Two(t.Second, to[6..]);
        to[8] = ' ';
    }

    static void Two(int n, Span<char> to)
    {
        to[0] = (char)('0' + n / 10);
        to[1] = (char)('0' + n % 10);
    }

    // The text with each line ending (as string.ReplaceLineEndings sees them) made one blank;
    // returns the length written.
    static int Blanked(ReadOnlySpan<char> text, Span<char> to)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            to[n++] = c is '\r' or '\n' or '\f' or '\u0085' or '\u2028' or '\u2029' ? ' ' : c;
        }
        return n;
    }

    // The writer's thread: takes every line queued, writes them in one append and frees their slots.
    void Write()
    {
        byte[] bytes = new byte[4096];
        char[] notice = new char[256];
        while (true)
        {
            int start, taken, lostAtEnd = 0;
            lock (queue)
            {
                while ((count == 0 || held) && !ending)
                    Monitor.Wait(queue);
                if (count == 0)
                {
                    // Ending, all written: lines lost with none after them are still told.
                    if (lost == 0) return;
                    lostAtEnd = lost;
                    lost = 0;
                }
                start = first;
                taken = count;
            }

            int size = 0;
            for (int i = 0; i < taken; i++)
            {
                ref Slot slot = ref queue[(start + i) % queue.Length];
                if (slot.Begins)
                {
                    var time = slot.Chars.AsSpan(0, TimeLength);
                    bool first = current == Path;
                    if (first) Put(ref bytes, ref size, notice.AsSpan(0, Notice(time, GoesOn, notice)));
                    Append(current, bytes, size);
                    size = 0;
                    current = NextPath;
                    Remove(current);
                    Put(ref bytes, ref size, notice.AsSpan(0, Notice(time, first ? GoneOn : Afresh, notice)));
                }
                if (slot.LostBefore > 0)
                    Put(ref bytes, ref size, notice.AsSpan(0, Lost(slot.LostBefore, slot.Chars.AsSpan(0, TimeLength), notice)));
                Put(ref bytes, ref size, slot.Chars.AsSpan(0, slot.Length));
            }
            if (lostAtEnd > 0)
            {
                Time(clock(), notice);
                Put(ref bytes, ref size, notice.AsSpan(0, Lost(lostAtEnd, notice.AsSpan(0, TimeLength), notice)));
            }
            Append(current, bytes, size);

            lock (queue)
            {
                first = (first + taken) % queue.Length;
                count -= taken;
                Monitor.PulseAll(queue);
            }
        }
    }

    void Append(string path, byte[] bytes, int size)
    {
        if (size == 0) return;
        try
        {
            // Opened as the readers open a file: a pipe at the name must not hold the writer for good.
            using var file = Files.OpenAppend(path);
            file.Write(bytes, 0, size);
            told = false;
        }
        catch (Exception e)
        {
            // Lines that cannot be written are lost; the game goes on. The writer's own warning
            // reaches standard output alone, never this log.
            if (told) return;
            told = true;
            Log.Warning("The drive log cannot write to " + path + ", its lines are lost: " + e.Message);
        }
    }

    static void Remove(string path)
    {
        try { File.Delete(path); }
        catch (Exception) { /* a folder there: the lines meant for it are lost as unwritable ones are */ }
    }

    static readonly string PerFile = MessagesPerFile.ToString(CultureInfo.InvariantCulture);
    // The last line of a full drive.log, the first of drive.log.1, and its first when it begins again.
    static readonly string GoesOn = "ZARN LOG " + PerFile + " messages in this file: the log goes on in " + NextFileName,
        GoneOn = "ZARN LOG goes on from " + FileName,
        Afresh = "ZARN LOG " + NextFileName + " begun afresh: the " + PerFile + " messages before these are dropped, to keep the log small";

    // The notice after the time given, ended; returns its length.
    static int Notice(ReadOnlySpan<char> time, string text, char[] to)
    {
        time.CopyTo(to);
        text.CopyTo(to.AsSpan(time.Length));
        to[time.Length + text.Length] = '\n';
        return time.Length + text.Length + 1;
    }

    // The line saying how many lines were lost, after the time given; returns its length.
    static int Lost(int lines, ReadOnlySpan<char> time, char[] to)
    {
        var rest = to.AsSpan();
        time.CopyTo(rest);
        rest = rest[time.Length..];
        "ZARN LOG ".CopyTo(rest);
        rest = rest[9..];
        lines.TryFormat(rest, out int digits, provider: CultureInfo.InvariantCulture);
        rest = rest[digits..];
        string tail = lines == 1 ? " line lost: the drive log could not keep up\n" : " lines lost: the drive log could not keep up\n";
        tail.CopyTo(rest);
        return to.Length - rest.Length + tail.Length;
    }

    static void Put(ref byte[] bytes, ref int size, ReadOnlySpan<char> chars)
    {
        int most = Utf8.GetMaxByteCount(chars.Length);
        if (bytes.Length - size < most)
            Array.Resize(ref bytes, Math.Max(size + most, 2 * bytes.Length));
        size += Utf8.GetBytes(chars, bytes.AsSpan(size));
    }

    /// <summary>Holds the writer back, as a disk that stalls would, or lets it go on: a seam for
    /// the tests of a full queue.</summary>
    internal void Hold(bool hold)
    {
        lock (queue)
        {
            held = hold;
            Monitor.PulseAll(queue);
        }
    }

    /// <summary>Waits, <paramref name="most"/> at most, until every line queued is in the file;
    /// true when they are.</summary>
    internal bool WaitUntilWritten(TimeSpan most)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        lock (queue)
        {
            while (count > 0 && waited.Elapsed < most)
                Monitor.Wait(queue, most - waited.Elapsed);
            return count == 0;
        }
    }

    /// <summary>Lets go of the log: later messages no longer reach the file, and those queued
    /// are written first (a second at most, should the disk stall).</summary>
    public void Dispose()
    {
        Log.RemoveHook(hook);
        lock (queue)
        {
            ending = true;
            Monitor.PulseAll(queue);
        }
        writer.Join(DisposeWait);
    }
}
