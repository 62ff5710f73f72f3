using System.Collections.Concurrent;
using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;
using Zarn10.Tests.world;

namespace Zarn10.Tests.game;

/// <summary>The loader builds one circuit at a time: a build given up is stopped, and what was
/// asked for meanwhile waits for it.</summary>
[Collection("GL")]
public sealed class CircuitLoaderTests(GlContext gl)
{
    sealed class Held : IDisposable
    {
        public readonly CircuitLoader Loader;
        public readonly ConcurrentQueue<string> Said = new();
        // Every build waits here before it returns, whether it was given up or not.
        public readonly ManualResetEventSlim Gate = new();

        public Held(GlContext gl, bool endsAnyway)
        {
            Loader = new CircuitLoader(null, gl.Materials, new Ghosts(null, new FileWriter()), () => { });
            Loader.circuits.AddRange([Circuits.Stadium(), Circuits.Stadium(straight: 400), Circuits.Stadium(straight: 500)]);
            var real = Loader.build;
            Loader.build = (file, index, stop) =>
            {
                Said.Enqueue("start " + index);
                try
                {
                    // A build that ends all the same never looks at its token and has made every mesh;
                    // one that stops does so at its first look.
                    if (endsAnyway)
                    {
                        var built = real(file, index, CancellationToken.None);
                        Gate.Wait();
                        return built;
                    }
                    Gate.Wait();
                    return real(file, index, stop);
                }
                finally
                {
                    // A build given up ends with its token cancelled, whether it looked at it or not.
                    Said.Enqueue("end " + index + (stop.IsCancellationRequested ? " given up" : ""));
                }
            };
        }

        public void Until(Func<bool> done, string what)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what);
                Thread.Sleep(2);
            }
        }

        // Frames until a circuit arrives.
        public CircuitLoader.Arrival Arrive()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "no circuit arrived");
                if (Loader.Tick(null) is { } arrival) return arrival;
                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            Gate.Set();
            Loader.Stop(TimeSpan.FromSeconds(10));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChangeAskedWhileABuildRunsStartsOnlyOnceTheBuildGivenUpHasEndedAndTheLastAskedWins(bool endsAnyway)
    {
        using var held = new Held(gl, endsAnyway);
        var loader = held.Loader;
        int live = Mesh.Live;

        loader.Change(1, null);
        held.Until(() => held.Said.Contains("start 1"), "the first build never started");
        loader.Change(2, null);
        loader.Change(0, null);
        // The circuit on its way is the last asked for, at once; nothing else starts while the first runs.
        Assert.True(loader.OnItsWay);
        Assert.Equal(0, loader.Wanted(null));
        for (int i = 0; i < 20; i++)
        {
            Assert.Null(loader.Tick(null));
            Thread.Sleep(2);
        }
        Assert.Equal(["start 1"], held.Said);
        Assert.Equal(1, loader.Building);

        held.Gate.Set();
        var arrival = held.Arrive();

        Assert.Equal(["start 1", "end 1 given up", "start 0", "end 0"], held.Said);
        Assert.Equal(0, arrival.Circuit.which);
        Assert.Same(loader.circuits[0], arrival.Circuit.File);
        Assert.False(loader.Busy);
        // The build given up left nothing behind: only the circuit that arrived holds meshes.
        arrival.Circuit.Free();
        Assert.Equal(live, Mesh.Live);
    }

    [Fact]
    public void ALoadInTheForegroundWaitsForTheBuildGivenUpAndFreesWhatItMade()
    {
        using var held = new Held(gl, endsAnyway: true);
        var loader = held.Loader;
        int live = Mesh.Live;
        loader.Change(1, null);
        held.Until(() => held.Said.Contains("start 1"), "the build never started");

        // The worker lets go a moment later, while the foreground load already waits for it.
        using var release = new Timer(_ => held.Gate.Set(), null, 100, Timeout.Infinite);
        var loaded = loader.Load(2);

        Assert.Equal(["start 1", "end 1 given up", "start 2", "end 2"], held.Said);
        Assert.Equal(2, loaded.which);
        Assert.False(loader.Busy);
        loaded.Free();
        Assert.Equal(live, Mesh.Live);
    }

    // Start-up begins its circuit's build in the background and loads it in the foreground later.
    [Theory]
    [InlineData(false, new[] { "start 1", "end 1" })]
    [InlineData(true, new[] { "start 1", "end 1 given up", "start 1", "end 1" })]
    public void ALoadInTheForegroundOfTheCircuitOnItsWayTakesItsBuildUnlessItsFileChanged(bool fileChanged, string[] said)
    {
        using var held = new Held(gl, endsAnyway: true);
        var loader = held.Loader;
        int live = Mesh.Live;
        loader.Change(1, null);
        held.Until(() => held.Said.Contains("start 1"), "the build never started");
        if (fileChanged) loader.circuits[1] = Circuits.Stadium(straight: 450);

        using var release = new Timer(_ => held.Gate.Set(), null, 100, Timeout.Infinite);
        var loaded = loader.Load(1);

        Assert.Equal(said, held.Said);
        Assert.Equal(1, loaded.which);
        Assert.Same(loader.circuits[1], loaded.File);
        Assert.False(loader.Busy);
        loaded.Free();
        Assert.Equal(live, Mesh.Live);
    }

    [Fact]
    public void ALoadInTheForegroundOfABuildThatFailedOnItsWayThrowsWhatItThrew()
    {
        using var held = new Held(gl, endsAnyway: false);
        var loader = held.Loader;
        loader.build = (_, index, _) =>
        {
            held.Said.Enqueue("start " + index);
            throw new FormatError("the road ends nowhere");
        };
        loader.Change(2, null);

        var thrown = Assert.Throws<FormatError>(() => loader.Load(2));

        // Built once, on the loader's thread, and not again in the foreground.
        Assert.Equal(["start 2"], held.Said);
        Assert.Equal("the road ends nowhere", thrown.Message);
        Assert.False(loader.Busy);
    }

    // The watch builds a changed file's track to check it; the circuit's build takes that one.
    [Fact]
    public void ACircuitReadByTheWatchIsBuiltOnTheTrackTheReadMade()
    {
        using var held = new Held(gl, endsAnyway: false);
        held.Gate.Set();
        var loader = held.Loader;
        var mine = Circuits.Stadium(straight: 350);
        var track = new Track(mine);
        loader.Changed(new CircuitWatch.Change("/nowhere/mine.json", mine, [], null, track), null);
        int index = loader.circuits.IndexOf(mine);

        loader.Change(index, null);
        var arrival = held.Arrive();

        Assert.Same(track, arrival.Circuit.track);
        arrival.Circuit.Free();
    }
}
