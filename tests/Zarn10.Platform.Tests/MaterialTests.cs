/*
 * Makes materials on eight threads at once and checks that no two share a serial.
 */
namespace Zarn10.Platform.Tests;

[Collection("GL")]
public sealed class MaterialTests
{
    readonly Shader shader;

    public MaterialTests(GlContext gl)
    {
        MainThread.Pin();
        shader = new Shader("flat", GlContext.Flat);
    }

    [Fact]
    public void MaterialsMadeOnManyThreadsAtOnceEachHaveASerialOfTheirOwn()
    {
        const int Threads = 8, Each = 20_000;
        var serials = new int[Threads][];
        // Holds the threads until all eight are ready, so that their constructors overlap.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var mine = serials[t] = new int[Each];
            start.SignalAndWait();
            for (int i = 0; i < Each; i++) mine[i] = new Material(shader).Serial;
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Expects 160,000 different serials. An update lost between threads would repeat one and
        // lower the count.
        Assert.Equal(Threads * Each, serials.SelectMany(s => s).Distinct().Count());
    }
}
