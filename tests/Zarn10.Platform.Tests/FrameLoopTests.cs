using System.Collections;
using Zarn10.Platform;

namespace Zarn10.Platform.Tests;

public class FrameLoopTests
{
    // A loop whose real clock advances by a set amount each time a frame reads it.
    static FrameLoop Loop(double realStep, float fixedStep = 0)
    {
        double now = 0;
        return new FrameLoop { FixedStep = fixedStep, Clock = () => now += realStep };
    }

    static IEnumerator Waits(List<int> marks, FrameLoop loop, params object?[] waits)
    {
        marks.Add(loop.FrameCount);
        foreach (var w in waits)
        {
            yield return w;
            marks.Add(loop.FrameCount);
        }
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.6f, 36)]
    [InlineData(1f, 60)]
    [InlineData(4f, 240)]
    [InlineData(1f / 60, 1)]
    public void UnderTheFixedStepARoutineWaitsExactlyTheSecondsAsked(float seconds, int frames)
    {
        // The real clock runs far slower than the game: only the fixed step counts.
        var loop = Loop(realStep: 0.25, fixedStep: 1f / 60);
        var marks = new List<int>();
        loop.Start(Waits(marks, loop, new Seconds(seconds), new Seconds(seconds)));
        for (int i = 0; i < 2 * frames + 5; i++) loop.Tick();
        Assert.Equal([0, frames, 2 * frames], marks);
    }

    [Fact]
    public void ARoutineWaitsOneFramePerNullAndStartsAtOnce()
    {
        var loop = Loop(0.01);
        var marks = new List<int>();
        loop.Start(Waits(marks, loop, null, null, null));
        Assert.Equal([0], marks);
        for (int i = 0; i < 5; i++) loop.Tick();
        Assert.Equal([0, 1, 2, 3], marks);
    }

    [Fact]
    public void AYieldedRoutineRunsToItsEndBeforeTheOuterOneGoesOn()
    {
        var loop = Loop(0.01, 0.1f);
        var marks = new List<int>();
        IEnumerator Outer()
        {
            yield return Waits(marks, loop, null, new Seconds(0.3f));
            marks.Add(-loop.FrameCount);
        }
        loop.Start(Outer());
        for (int i = 0; i < 6; i++) loop.Tick();
        Assert.Equal([0, 1, 4, -4], marks);
    }

    [Fact]
    public void ARoutineStartedDuringAFrameWaitsForTheNextFrame()
    {
        var loop = Loop(0.01);
        var marks = new List<int>();
        bool started = false;
        loop.Update += () =>
        {
            if (started) return;
            started = true;
            loop.Start(Waits(marks, loop, [null]));
        };
        loop.Tick();
        Assert.Equal([1], marks);
        loop.Tick();
        Assert.Equal([1, 2], marks);
    }

    [Fact]
    public void TheThreeClocksKeepGameTimeApartFromRealTime()
    {
        var loop = Loop(realStep: 0.05, fixedStep: 1f / 60);
        float delta = 0, unscaled = 0;
        loop.Update += () => { delta = loop.DeltaTime; unscaled = loop.UnscaledDeltaTime; };
        for (int i = 0; i < 10; i++) loop.Tick();
        Assert.Equal(1f / 60, delta);
        Assert.Equal(0.05f, unscaled, 1e-6f);
        Assert.Equal(10 / 60.0, loop.Time, 1e-6);
        Assert.Equal(0.5, loop.RealTime, 1e-9);
        loop.FixedStep = 0;
        loop.Tick();
        Assert.Equal(0.05f, loop.DeltaTime, 1e-6f);
    }

    // Runs frames through the loop's own Run on a hand-driven clock: each frame's draw takes
    // `work` seconds and says whether its present waited for the display; the loop's waits are
    // recorded and pass on that clock, each `overshoot` longer than asked, as real sleeps do.
    static (List<double> Waits, double LastStart) Run(int frames, double work, Func<int, bool> paced, float fixedStep = 0, int target = 0,
        double overshoot = 0)
    {
        double now = 0;
        var waits = new List<double>();
        var loop = new FrameLoop { FixedStep = fixedStep, TargetFrameRate = target, Clock = () => now, Sleep = s => { waits.Add(s); now += s + overshoot; } };
        loop.Draw = () =>
        {
            now += work;
            loop.DisplayPaced = paced(loop.FrameCount);
            if (loop.FrameCount == frames) loop.Quit(0);
        };
        loop.Run();
        Assert.Equal(frames, loop.FrameCount);
        return (waits, loop.RealTime);
    }

    [Theory]
    // Nothing waited for the display: each frame is held to its 1/90 s, counted from its start.
    [InlineData(0.002, false, 0f, 0, 1 / 90.0)]
    [InlineData(0.0, false, 0f, 0, 1 / 90.0)]
    // A frame longer than that goes on at once.
    [InlineData(0.02, false, 0f, 0, 0.0)]
    // The test drive's fixed step runs as fast as it can, and a present that waited has paced the frame.
    [InlineData(0.002, false, 1 / 60f, 0, 0.0)]
    [InlineData(0.002, true, 0f, 0, 0.0)]
    // A frame rate asked for is held to whatever else holds.
    [InlineData(0.002, true, 0f, 30, 1 / 30.0)]
    [InlineData(0.002, false, 1 / 60f, 30, 1 / 30.0)]
    public void AFrameWaitsOutItsPeriodOnlyWhenNothingElsePacedIt(double work, bool vsync, float fixedStep, int target, double period)
    {
        var (waits, _) = Run(20, work, _ => vsync, fixedStep, target);
        if (period == 0) Assert.Empty(waits);
        else Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(period - work, waits[i], 1e-9));
    }

    [Fact]
    public void AWindowThatStopsWaitingForTheDisplayIsPacedFromItsNextFrameOn()
    {
        // Vsync for five frames, then the window is minimised and its swaps return at once.
        var (waits, _) = Run(8, 0.001, frame => frame <= 5);
        Assert.Equal(3, waits.Count);
        Assert.All(waits, w => Assert.Equal(1 / 90.0 - 0.001, w, 1e-9));
    }

    [Fact]
    public void ASleepThatOvershootsIsMadeUpSoTheFramesKeepTheRate()
    {
        // 0.3 ms late out of every sleep, yet the 91st frame starts 90 periods after the first.
        var (_, last) = Run(91, 0.002, _ => false, overshoot: 0.0003);
        Assert.Equal(1.0, last, 0.0005);
    }

    [Fact]
    public void RunEndsWithTheExitCodeGivenToQuit()
    {
        var loop = Loop(0.01);
        IEnumerator QuitLater()
        {
            yield return null;
            yield return null;
            loop.Quit(3);
            loop.Quit(7); // the first request stands
        }
        loop.Start(QuitLater());
        Assert.Equal(3, loop.Run());
        Assert.Equal(2, loop.FrameCount);
    }

    [Fact]
    public void ARoutineThatYieldsSomethingElseIsAnError()
    {
        var loop = Loop(0.01);
        IEnumerator Bad()
        {
            yield return 5;
        }
        Assert.Throws<InvalidOperationException>(() => loop.Start(Bad()));
    }

    static IEnumerator FailThenQuit(FrameLoop loop, Exception e, bool quit)
    {
        yield return null;
        var t = new Thread(() => loop.Fail(e));
        t.Start();
        t.Join();
        // Quitting in the same frame must not swallow the failure.
        if (quit) loop.Quit(0);
        while (true) yield return null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailureHandedInFromAnotherThreadIsThrownOnTheLoopsOwnThread(bool quitToo)
    {
        var loop = Loop(realStep: 0.01);
        var error = new InvalidOperationException("from the audio thread");
        loop.Start(FailThenQuit(loop, error, quitToo));
        Assert.False(loop.Threw(error));
        Assert.Same(error, Assert.Throws<InvalidOperationException>(() => loop.Run()));
        Assert.True(loop.Threw(error));
        Assert.False(loop.Threw(new InvalidOperationException("another")));
    }
}
