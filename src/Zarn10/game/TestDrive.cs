using System.Collections;
using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// One lap by the autopilot at a fixed 1/60 s per frame, whatever the real time: pictures at
/// fixed moments into a folder, the "ZARN CHECK lap " line, then the program quits with 0 for one
/// whole lap and every planned picture, else 1. In a headset the pictures are the left eye's, and
/// the start is also taken by both eyes as a pair.
/// </summary>
public sealed class TestDrive
{
    /// <summary>The pictures of the test drive's lap: when each is due (seconds of driving), the
    /// view while it is awaited, and its name.</summary>
    internal static readonly (float At, bool Chase, string Name)[] Shots =
    {
        (4, false, "2-start"),
        (9.5f, true, "3-chase-straight"),
        (14, false, "4-braking"),
        (17.5f, true, "5-corner"),
        (26, false, "6-fast-bend"),
        (40, true, "7-back-straight"),
        (47, false, "8-hairpin"),
    };

    const float ShotFrame = 1 / 60f;
    // How far before the first braking point the boards are pictured, in samples.
    const int BoardsBefore = 90;

    readonly Game game;
    readonly App app;
    readonly string folder;
    readonly Headset? headset;
    Capture? target;
    // The planned pictures asked of the headset, each to be found written by the lap's end.
    readonly List<string> planned = [];

    /// <summary>The test drive of the game running in <paramref name="app"/>, its pictures into
    /// <paramref name="folder"/>, from the eyes of <paramref name="headset"/> when one is given.</summary>
    public TestDrive(Game game, App app, string folder, Headset? headset = null)
    {
        this.game = game;
        this.app = app;
        this.folder = folder;
        this.headset = headset;
    }

    /// <summary>The drive, a routine of the frame loop.</summary>
    public IEnumerator Run()
    {
        if (!CanSave(folder, "The test drive"))
        {
            app.Quit(1);
            yield break;
        }
        var eyes = game.Eyes;
        var menu = game.Menu;
        var lap = game.Lap;
        var corners = game.Loaded!.circuit.Corners;
        game.Sound.Volume = 0;
        // The circuit's times first: the menu's first picture shows them, whenever they would come.
        game.AwaitMedals(Game.MedalsWait);
        if (headset == null) target = new Capture(app.Window);
        app.Loop.FixedStep = ShotFrame;

        // The open menu before driving, from the seat; the game stands still meanwhile.
        game.Auto = false;
        eyes.chase = false;
        menu.Show(true);
        for (int i = 0; i < 5; i++) yield return null;
        Save("1-menu");
        // A headset takes the picture with this frame's draw, still with the menu open.
        if (headset != null) yield return null;

        menu.Show(false);
        game.Auto = true;
        float time = 0;
        int next = 0, frames = 0, offRoad = 0;
        bool sunTaken = false;
        int boards = corners.Count > 0 ? game.Track!.At(corners[0] - BoardsBefore) : -1;

        float longest = AutopilotLap.Longest(game.Track!.Length);
        while (lap.Lap == 0 && time < longest)
        {
            if (next < Shots.Length) eyes.chase = Shots[next].Chase;
            yield return null;
            frames++;
            time += ShotFrame;
            // The car of the circuit driven now: a circuit file edited during the drive is loaded again.
            var car = game.Car!;

            if (!sunTaken && time > 5 && Vec3.Dot(eyes.Head.Forward, Game.Sun) > 0.84f)
            {
                sunTaken = true;
                yield return null;
                Save("A-sun");
            }
            if (boards >= 0 && Within(car.Spot.Index, boards, 2, car.Track.Count))
            {
                boards = -1;
                eyes.chase = false;
                yield return null;
                Save("9-boards");
            }
            if (car.On is Car.Surface.Grass or Car.Surface.Gravel) offRoad++;
            if (next < Shots.Length && time >= Shots[next].At)
            {
                yield return null;
                planned.Add(Save(Shots[next].Name));
                // The two eyes of one frame, to see their parallax.
                if (next == 0 && headset != null)
                {
                    Save("A-eyes-left");
                    Save("A-eyes-right", 1);
                }
                next++;
            }
        }

        // A headset's pictures are written with the frame they were asked in; the last one is this frame's.
        if (headset != null) yield return null;
        int pictures = headset == null ? next : planned.Count(headset.Saved);
        Log.Info("ZARN CHECK lap " + lap.Last.ToString("0.00", CultureInfo.CurrentCulture) + " s, off the road in "
            + offRoad.ToString(CultureInfo.InvariantCulture) + " of " + frames.ToString(CultureInfo.InvariantCulture)
            + " frames, pictures " + pictures.ToString(CultureInfo.InvariantCulture) + " of "
            + Shots.Length.ToString(CultureInfo.InvariantCulture));
        target?.Dispose();
        target = null;
        // The lap's table and picture beside the pictures; the game's end waits for them.
        game.Race.laps.SaveAs(Path.Combine(folder, "lap.csv"), Path.Combine(folder, "lap.png"), game.Loaded!.circuit.Corners);
        app.Quit(lap.Lap == 1 && pictures == Shots.Length ? 0 : 1);
    }

    /// <summary>Whether pictures can be written into the folder, made if need be: found out before
    /// the first is due, with one error naming <paramref name="who"/> when they cannot.</summary>
    internal static bool CanSave(string folder, string who)
    {
        try
        {
            Files.CreateFolder(folder);
            string probe = Path.Combine(folder, ".zarn-write-test");
            Files.WriteBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(who + " cannot save its pictures in " + folder + ": " + e.Message);
            return false;
        }
    }

    // Sample indices wrap round the lap, so the boards point just after the line is near the last samples.
    static bool Within(int a, int b, int most, int samples)
    {
        int d = Math.Abs(a - b);
        return Math.Min(d, samples - d) <= most;
    }

    // Renders the game's camera and writes the picture as folder/name.png, replacing any file
    // there; in a headset, asks for the eye's picture of this frame. The picture's path.
    string Save(string name, int eye = 0)
    {
        string path = Path.Combine(folder, name + ".png");
        if (headset == null) target!.Save(app.Renderer, game.Eyes.Camera, path);
        else headset.SaveEye(eye, path);
        return path;
    }
}
