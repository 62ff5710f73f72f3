using System.Text.Json;
using Zarn10.Testing;

namespace Zarn10.Tests.game;

/// <summary>The hand controllers in the built program, against the runtime's remote driver: a
/// headset and two Index controllers whose buttons and sticks the test works over a socket.</summary>
public sealed class HeadsetControllerTests : IDisposable
{
    readonly string home = Directory.CreateTempSubdirectory("zarn-controllers-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(home, true); } catch (IOException) { }
    }

    // The runtime's remote devices on a port of the test's own, in place of the simulated headset.
    Dictionary<string, string?> Remote(int port)
    {
        string config = Path.Combine(home, "config");
        Directory.CreateDirectory(Path.Combine(config, "monado"));
        File.WriteAllText(Path.Combine(config, "monado", "config_v0.json"),
            "{\"remote\": {\"version\": 0, \"port\": " + port + ", \"view_count\": 2}}");
        var variables = new Dictionary<string, string?>(XrRuntime.Variables)
        {
            ["P_OVERRIDE_ACTIVE_CONFIG"] = "remote",
            ["XDG_CONFIG_HOME"] = config,
        };
        variables.Remove("SIMULATED_ENABLE");
        return variables;
    }

    int StoredAid()
    {
        try
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(home, "Zarn10", "prefs.json")));
            return prefs.RootElement.GetProperty("int").GetProperty("aid").GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException)
        {
            return -1;
        }
    }

    bool AidBecomes(int aid)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (StoredAid() == aid) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    [Fact]
    public void TheMenuIsWorkedWithTheControllersStickAndButtons()
    {
        int port = RemoteControllers.FreePort();
        using var game = Child.Start(home, [], signals: Child.Signals.Default, environment: Remote(port));
        const string profile = "/interaction_profiles/valve/index_controller";
        Assert.True(game.WaitForLine("ZARN HEADSET controllers: left " + profile + ", right " + profile, Child.Limit) != null,
            "the controllers were not bound: " + game.Output);
        using var hands = new RemoteControllers(port, TimeSpan.FromSeconds(20));
        var hold = TimeSpan.FromMilliseconds(400);
        hands.Button(left: true, a: false, b: false).Button(left: false, a: false, b: false).Send(hold);

        // The game starts on its menu, at its first row: the left stick down picks the aids, and
        // to the right changes them from Standard to Expert, which is stored at once.
        hands.Stick(left: true, 0, -1).Send(hold);
        hands.Stick(left: true, 0, 0).Send(hold);
        hands.Stick(left: true, 1, 0).Send(hold);
        hands.Stick(left: true, 0, 0).Send(hold);
        Assert.True(AidBecomes(2), "the stick did not change the aids: " + StoredAid() + "\n" + game.Output);

        // The right controller's first button picks: the aids go round to Beginner.
        hands.Button(left: false, a: true, b: false).Send(hold);
        hands.Button(left: false, a: false, b: false).Send(hold);
        Assert.True(AidBecomes(0), "the button did not pick: " + StoredAid() + "\n" + game.Output);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()]))
            kill.WaitForExit();
        var (code, output) = game.Finish(TimeSpan.FromMinutes(1));
        Assert.Equal(128 + 15, code);
        Assert.DoesNotContain("Exception", output);
    }
}
