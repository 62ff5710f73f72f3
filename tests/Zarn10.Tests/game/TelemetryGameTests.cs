using System.Globalization;
using Zarn10.Game;
using Zarn10.Platform;
using static Zarn10.Tests.game.StandIn;

namespace Zarn10.Tests.game;

/// <summary>Each lap's table and picture through the game object, with the autopilot standing in
/// for the player (its controls fed in as the player's, frame by frame).</summary>
[Collection("GL")]
public sealed class TelemetryGameTests(GlContext gl) : IDisposable
{
    readonly DataHome home = new();

    public void Dispose() => home.Dispose();


    // On to the end of the lap of that number, with the throttle held under most.
    static void DriveTo(Game.Game g, int lap, float most = 1)
    {
        for (int i = 0; i < 60 * 200 && g.Lap.Lap < lap; i++) Drive(g, most);
        Assert.Equal(lap, g.Lap.Lap);
    }

    string Laps => Path.Combine(home.Data, Telemetry.FolderName);

    static float[] Gaps(string table) =>
        File.ReadAllLines(table)[1..].Select(l => l.Split(',')[9]).Select(c => c.Length == 0 ? float.NaN : float.Parse(c, CultureInfo.InvariantCulture)).ToArray();

    [Fact]
    public void EveryLapOfThePlayersLeavesItsTableAndPictureAndALogLineAndANewBestIsMeasuredAgainstTheOldOne()
    {
        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        DriveTo(g, 1, most: 0.8f);
        float slow = g.Lap.Last;
        Assert.True(g.AwaitFiles());
        var first = Directory.GetFiles(Laps, "* lap 1.*").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(2, first.Length);
        Assert.Matches(@"^Kestrel Downs \d{4}-\d{2}-\d{2} \d{2}-\d{2}-\d{2} lap 1\.csv$", Path.GetFileName(first[0]));
        Assert.Equal(Path.ChangeExtension(first[0], ".png"), first[1]);
        Assert.Equal("ZARN TELEMETRY " + first[0] + ", " + first[1], Assert.Single(lines.Starting("ZARN TELEMETRY ")));
        // The circuit's first lap has no best of the player's: it is measured against the autopilot's lap.
        var firstGaps = Gaps(first[0]);
        Assert.Equal(slow - g.Race.Medals!.Value.Zarn, firstGaps[^1], 0.001f);
        Assert.True(firstGaps[^1] > 0.5f);
        var png = PngFile.Read(first[1]);
        Assert.Equal((Telemetry.Width, Telemetry.Height), (png.Width, png.Height));

        // A flying lap flat out is the new best: measured against the slower one before it, it
        // ends ahead by the difference.
        DriveTo(g, 2);
        float fast = g.Lap.Last;
        Assert.Equal(fast, g.Lap.Best);
        Assert.True(g.AwaitFiles());
        var second = Assert.Single(Directory.GetFiles(Laps, "* lap 2.csv"));
        var gaps = Gaps(second);
        Assert.Equal(fast - slow, gaps[^1], 0.001f);
        Assert.True(gaps[^1] < -0.5f);
        Assert.Equal(2, lines.Starting("ZARN TELEMETRY ").Count());
        Assert.True(File.Exists(Path.ChangeExtension(second, ".png")));
    }

    [Fact]
    public void ALapsFolderThatCannotBeWrittenIsOneWarningAndTheGameDrivesOn()
    {
        Directory.CreateDirectory(home.Data);
        File.WriteAllText(Laps, "a file in the way");
        using var lines = new Rig.Lines();
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        DriveTo(g, 1);
        Assert.True(g.AwaitFiles());
        var (text, kind) = Assert.Single(lines.All, l => l.Text.StartsWith("ZARN TELEMETRY ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Warning, kind);
        Assert.StartsWith("ZARN TELEMETRY " + Laps + Path.DirectorySeparatorChar, text);
        Assert.Contains(" could not be saved: ", text);
        for (int i = 0; i < 120; i++) Drive(g);
        Assert.True(rig.Car.Forward > 10);
        Assert.Equal("a file in the way", File.ReadAllText(Laps));
    }

    [Fact]
    public void TheAutopilotsLapsInPlayAreNoPlayersAndLeaveNoFiles()
    {
        using var rig = new Rig(gl, home: home);
        var g = rig.Game;
        g.Auto = true;
        for (int i = 0; i < 60 * 200 && g.Lap.Lap < 1; i++) g.Advance(Frame, true);
        Assert.Equal(1, g.Lap.Lap);
        Assert.True(g.AwaitFiles());
        Assert.False(Directory.Exists(Laps));
    }
}
