using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>A game built by the game's own start-up on the packaged circuits, in a scene, data
/// folder and preference file of its own, on the tests' GL context: no window of the game's own
/// and no frame loop. It ends as the program does when the test is done.</summary>
public sealed class Rig : IDisposable
{
    public readonly DataHome Home;
    public readonly Scene Scene = new();
    public readonly Game.Game Game;
    readonly Input devices;
    readonly bool ownDevices, ownHome;

    /// <summary>On the devices given, or on devices of its own; in the data home given (a later
    /// start of the same player's game), or in one of its own; with the engine sound given (one
    /// with no output, whose requests no audio thread takes), or on the system's audio output.</summary>
    public Rig(GlContext gl, Input? devices = null, DataHome? home = null, EngineSound? sound = null)
    {
        MainThread.Pin();
        ownHome = home == null;
        Home = home ?? new DataHome();
        ownDevices = devices == null;
        this.devices = devices ?? new Input();
        Game = new Game.Game(Scene);
        Assert.True(Game.Build(this.devices, gl.Materials, sound));
        // Every test starts with the circuit's times known, as a frame a moment later would.
        Assert.True(Game.AwaitMedals(TimeSpan.FromSeconds(30)));
        // The game opens on its menu; the tests drive unless they open it themselves.
        Game.Menu.Show(false);
    }

    /// <summary>The game's data folder.</summary>
    public string Data => Home.Data;

    public string PrefsPath => Path.Combine(Data, Preferences.FileName);

    public Car Car => Game.Car!;

    /// <summary>Runs frames of 1/90 s until no circuit is loading and every load given up has
    /// been freed; returns the frames it took. Gives up after 20 s, which no load comes near.</summary>
    public int Settle()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int frames = 0; ; frames++)
        {
            if (!Game.Loading)
            {
                Assert.True(Game.AwaitMedals(TimeSpan.FromSeconds(30)));
                return frames;
            }
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the circuit is still loading after 20 s");
            Game.Update(1 / 90f);
            // The worker needs the cores more than the frames do.
            if (frames > 0 && Game.Uploaded == 0) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Game.End(0);
        if (ownDevices) devices.Dispose();
        if (ownHome) Home.Dispose();
    }

    /// <summary>Collects the log lines that reach the main-thread hooks while it lives.</summary>
    public sealed class Lines : IDisposable
    {
        public readonly List<(string Text, LogKind Kind)> All = [];
        readonly LogHook hook;

        public Lines()
        {
            MainThread.Pin();
            hook = (text, _, kind) => All.Add((text.ToString(), kind));
            Log.AddHook(hook);
        }

        public IEnumerable<string> Starting(string prefix) =>
            All.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Text);

        public void Dispose() => Log.RemoveHook(hook);
    }
}
