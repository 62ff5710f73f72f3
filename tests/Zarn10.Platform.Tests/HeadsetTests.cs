using System.Diagnostics;
using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

[Collection("SDL")]
public sealed class HeadsetTests
{
    public HeadsetTests()
    {
        Window.UseOffscreenDriver();
        XrRuntime.Use();
    }

    [Fact]
    public void ASessionReachesFocusRunsFramesAtTheRuntimesRateAndEnds()
    {
        using var app = new App(new Window("Zarn10", 64, 64), []);
        for (int run = 0; run < 2; run++)
        {
            var log = new List<string>();
            LogHook hook = (text, _, _) => log.Add(text.ToString());
            Log.AddHook(hook);
            Assert.True(app.StartHeadset([], out string why), why);
            var headset = app.Headset!;
            var scene = new Scene();
            var rig = new Node("Rig", scene: scene);
            var head = new Node("Head", rig);
            headset.Camera = new Camera(head);
            headset.Head = head;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(3) && !headset.Ended) app.Loop.Tick();
            Assert.Equal("FOCUSED", headset.State);
            Assert.Equal(0.05, headset.DisplayPeriod, 3);
            Assert.InRange(headset.Frames, 40, 70);
            headset.Exit(TimeSpan.FromSeconds(2));
            Assert.True(headset.Ended);
            Log.RemoveHook(hook);
            Assert.Contains(log, l => l == "ZARN HEADSET state EXITING");
        }
    }
}
