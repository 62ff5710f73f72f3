using System.Diagnostics;
using Silk.NET.OpenGL;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>The game built by its own start-up on an offscreen window, driven by the autopilot,
/// its frames paced at 90 Hz and each drawn into a small target, as a headset would run them.
/// Like a swap chain, a frame's draw waits for the frame before it to be done: Mesa's llvmpipe
/// queues whatever is never waited for (gigabytes of frames binned and not yet rasterised), and
/// the frame that finds the queue full then pays for all of it.</summary>
sealed class PacedGame : IDisposable
{
    public const double Frame = 1 / 90.0;

    readonly Window window = Offscreen.Open();
    readonly Renderer renderer;
    readonly Capture target;
    readonly Input devices = new();
    readonly Stopwatch clock = new();
    public readonly Game.Game Game;

    public PacedGame()
    {
        renderer = new Renderer(window);
        // A small target keeps the software rasteriser out of the figures.
        target = new Capture(window, 64, 64);
        Game = new Game.Game(new Scene());
        if (!Game.Build(devices, Offscreen.Materials())) throw new InvalidOperationException("no circuit to drive");
        Game.Menu.Show(false);
        Game.Auto = true;
    }

    /// <summary>The game's own part of the last frame, ms: its update without the draw.</summary>
    public double LastUpdate;

    // The last frame's fence, none before the first.
    nint drawn;

    public void Draw()
    {
        target.Render(renderer, Game.Eyes.Camera);
        var gl = window.Gl;
        Done(gl);
        drawn = gl.FenceSync(SyncCondition.SyncGpuCommandsComplete, SyncBehaviorFlags.None);
        gl.Flush();
    }

    // Waits for the frame before this one to be drawn.
    void Done(GL gl)
    {
        if (drawn == 0) return;
        gl.ClientWaitSync(drawn, SyncObjectMask.Bit, ulong.MaxValue);
        gl.DeleteSync(drawn);
        drawn = 0;
    }

    /// <summary>One frame of the game and its draw (unless not asked); returns its main-thread milliseconds (on
    /// Mesa's software renderer the draw itself shades every vertex on this thread), and waits out
    /// the rest of the frame.</summary>
    public double Step(bool draw = true)
    {
        clock.Restart();
        Game.Update((float)Frame);
        LastUpdate = clock.Elapsed.TotalMilliseconds;
        if (draw) Draw();
        double ms = clock.Elapsed.TotalMilliseconds;
        double rest = Frame * 1000 - ms;
        if (rest > 1) Thread.Sleep((int)rest);
        return ms;
    }

    public void Dispose()
    {
        Done(window.Gl);
        Game.End(0);
        devices.Dispose();
        target.Dispose();
        window.Dispose();
    }
}
