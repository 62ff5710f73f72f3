using System.Collections;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using SDL;
using static SDL.SDL3;

namespace Zarn10.Platform;

/// <summary>Receives one SDL event; the input facility hangs here.</summary>
internal delegate void SdlEventHandler(in SDL_Event e);

/// <summary>Yielded by a routine: resume once this much game time has passed.</summary>
public sealed class Seconds(float duration)
{
    public readonly float Duration = duration;
}

/// <summary>
/// The frame loop: each frame it reads the clocks, hands SDL's events on, calls the per-frame
/// callbacks, resumes the routines that are due and draws. Routines are C# iterators that yield
/// null to wait one frame, a <see cref="Seconds"/> to wait game time, or another iterator to run
/// it to its end first.
/// </summary>
public sealed unsafe class FrameLoop
{
    /// <summary>Game time of this frame, seconds: the fixed step when one is set, else the real frame time.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real duration of this frame, seconds, whatever the fixed step.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Real time since the loop was made, seconds.</summary>
    public double RealTime { get; private set; }
    /// <summary>Game time since the loop was made: the sum of the frames' delta times.</summary>
    public double Time { get; private set; }
    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed game time per frame, for recording (0: follow the real clock). A loop with a
    /// fixed step runs as fast as it can, never waiting for the display's rate.</summary>
    public float FixedStep;
    /// <summary>Frames per second to hold to by waiting; 0 or less leaves it to the display.</summary>
    public int TargetFrameRate;

    /// <summary>The pace of a frame that nothing waited for, when the display's own rate is not known.</summary>
    public const float UnknownRate = 90;

    /// <summary>Called once per frame, before the routines.</summary>
    public event Action? Update;
    /// <summary>Called once per frame after the routines, to draw the frame.</summary>
    public Action? Draw;

    // The input facility's seam: cleared each frame before the events, then given each event.
    internal Action? BeforeEvents;
    internal SdlEventHandler? OnEvent;
    // Called after the window's events: a headset's own events and controllers.
    internal Action? AfterEvents;
    internal Window? Window;
    // Set by a frame's draw when its present waited for the display's refresh; cleared each frame.
    internal bool DisplayPaced;

    // Quit and Fail may come from other threads (a signal, a crash); the loop reads them each frame.
    readonly object gate = new();
    volatile bool quitting;
    int exitCode;
    Exception? failure;
    bool thrown;

    public bool Quitting => quitting;
    public int ExitCode
    {
        get { lock (gate) return exitCode; }
    }

    const double Slack = 1e-5;
    readonly List<Routine> routines = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    // Tests drive the real clock by hand, and see the loop's waits instead of sleeping them.
    internal Func<double>? Clock;
    internal Action<double>? Sleep;
    double last, due = double.NegativeInfinity;

    sealed class Routine(IEnumerator body)
    {
        public readonly Stack<IEnumerator> Stack = new([body]);
        public double Until = double.NegativeInfinity;
        // The frame it last ran in: a routine started or resumed this frame waits for the next.
        public int Frame;
        public bool Done;
    }

    double Now => Clock?.Invoke() ?? clock.Elapsed.TotalSeconds;

    public FrameLoop() => last = Now;

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public void Start(IEnumerator routine)
    {
        var r = new Routine(routine);
        Resume(r);
        if (!r.Done) routines.Add(r);
    }

    /// <summary>Asks the loop to stop after this frame with the exit code; the first code asked for stays.</summary>
    public void Quit(int code)
    {
        lock (gate)
        {
            if (quitting) return;
            exitCode = code;
            quitting = true;
        }
    }

    /// <summary>Hands the loop an exception of another thread: the loop throws it on its own
    /// thread before the next frame, so the program ends the same way as for its own faults.</summary>
    public void Fail(Exception e)
    {
        lock (gate) failure ??= e;
    }

    /// <summary>True once the loop has thrown this exception handed in by <see cref="Fail"/>.</summary>
    public bool Threw(Exception e)
    {
        lock (gate) return thrown && ReferenceEquals(failure, e);
    }

    /// <summary>Runs frames until quit; returns the exit code. A failure handed in during the
    /// last frame is still thrown.</summary>
    public int Run()
    {
        while (true)
        {
            Exception? e;
            lock (gate)
            {
                e = failure;
                thrown = e != null;
            }
            if (e != null) ExceptionDispatchInfo.Throw(e);
            if (Quitting) return ExitCode;
            Tick();
            Pace();
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        double now = Now;
        UnscaledDeltaTime = (float)(now - last);
        last = now;
        RealTime = now;
        DeltaTime = FixedStep > 0 ? FixedStep : UnscaledDeltaTime;
        Time += DeltaTime;
        FrameCount++;
        DisplayPaced = false;

        BeforeEvents?.Invoke();
        if (Window != null) PollEvents();
        AfterEvents?.Invoke();
        Update?.Invoke();
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Frame < FrameCount && Time >= r.Until) Resume(r);
        }
        routines.RemoveAll(r => r.Done);
        Draw?.Invoke();
    }

    void Resume(Routine r)
    {
        r.Frame = FrameCount;
        while (r.Stack.Count > 0)
        {
            var body = r.Stack.Peek();
            if (!body.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (body.Current)
            {
                case null:
                    r.Until = double.NegativeInfinity;
                    return;
                case Seconds s:
                    // Steps and durations are floats: 3 x 0.1f falls short of 0.3f by rounding
                    // alone, and must still end the wait.
                    r.Until = Time + s.Duration - Slack;
                    return;
                case IEnumerator inner:
                    r.Stack.Push(inner);
                    continue;
                default:
                    throw new InvalidOperationException($"a routine yielded {body.Current}; it may yield null, Seconds or another routine");
            }
        }
        r.Done = true;
    }

    void PollEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    Quit(0);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    Window?.Resized();
                    break;
            }
            OnEvent?.Invoke(in e);
        }
    }

    void Pace()
    {
        double period = Period();
        if (period <= 0) return;
        // Counted from when the frame was due, not from when the sleep let it start: a sleep's
        // overshoot (0.1-0.2 ms) would otherwise make 90 Hz some 88. A frame a whole period late
        // starts the count afresh rather than be followed by a burst.
        due = (last - due < period ? due : last) + period;
        double wait = due - Now;
        if (wait <= 0) return;
        if (Sleep != null) Sleep(wait);
        // A rate asked for is held to exactly (SDL spins out the last millisecond); the display's
        // rate stands in for a vsync nobody sees, where a plain sleep saves that spin.
        else if (TargetFrameRate > 0) SDL_DelayPrecise((ulong)(wait * 1e9));
        else SDL_DelayNS((ulong)(wait * 1e9));
    }

    /// <summary>Seconds from one frame to the next that the loop holds to; 0 to go on at once.</summary>
    internal double Period()
    {
        if (TargetFrameRate > 0) return 1.0 / TargetFrameRate;
        // A fixed step's game time does not follow the real clock, so its frames come as fast as
        // the machine makes them: the test drive must not take longer than it has to (CI runs three).
        // A present that waited for the display has paced the frame already; waiting more adds latency.
        if (FixedStep > 0 || DisplayPaced) return 0;
        // Otherwise nothing waited (no display, a hidden or minimised window, vsync off): without a
        // wait of its own the loop would spin a core through frames nobody sees.
        float rate = Window?.RefreshRate ?? 0;
        return 1.0 / (rate > 0 ? rate : UnknownRate);
    }
}
