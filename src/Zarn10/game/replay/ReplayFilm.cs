using System.Collections;
using System.Globalization;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// A replay filmed headless: the lap of a ghost file rendered from the trackside cameras into
/// numbered 1280x800 PNG frames, one every <see cref="Every"/> seconds of the lap (or the time
/// asked for), from the line to the lap's end, at a fixed game time per frame so that two films
/// are the same; then the "ZARN REPLAY " line and the program quits with 0, or with 1 after one
/// error for a file it cannot replay or a folder it cannot write.
/// </summary>
public sealed class ReplayFilm
{
    /// <summary>Seconds of the lap between two frames unless asked otherwise: 30 frames a second.</summary>
    public const float Every = 1 / 30f;
    /// <summary>The frames' names: "00000.png", "00001.png", ..., as video encoders number them.</summary>
    public const string Numbering = "00000";

    readonly Game game;
    readonly App app;
    readonly string file, folder;
    readonly float every;

    /// <summary>The film of <paramref name="file"/>'s lap into <paramref name="folder"/>, a frame
    /// every <paramref name="every"/> seconds of the lap.</summary>
    public ReplayFilm(Game game, App app, string file, string folder, float every = Every)
    {
        this.game = game;
        this.app = app;
        this.file = file;
        this.folder = folder;
        this.every = every;
    }

    /// <summary>Frames a lap of <paramref name="lapTime"/> seconds gives, one at its start and one
    /// every <paramref name="every"/> seconds after it while still within the lap.</summary>
    public static int Frames(float lapTime, float every) => (int)Math.Floor(lapTime / (double)every + 1e-6) + 1;

    /// <summary>The film, a routine of the frame loop.</summary>
    public IEnumerator Run()
    {
        // A film changes nothing of the player's: the next start opens on the circuit it did.
        if (!game.OpenReplay(file, out string why, remembered: false))
        {
            Log.Error("ZARN REPLAY " + file + " cannot be replayed: " + why);
            app.Quit(1);
            yield break;
        }
        if (!TestDrive.CanSave(folder, "The replay"))
        {
            app.Quit(1);
            yield break;
        }
        // The autopilot's lap, which runs beside the lap when the circuit has no best, is in every frame or none.
        game.AwaitMedals(Game.MedalsWait);
        game.Auto = true;
        game.Filming = true;
        game.Sound.Volume = 0;
        app.Loop.FixedStep = every;
        var lap = game.Replay.clock;
        int frames = Frames(lap.Length, every);
        using (var target = new Capture(app.Window))
        {
            for (int k = 0; k < frames; k++)
            {
                game.Seek(MathF.Min(k * every, lap.Length));
                yield return null;
                target.Save(app.Renderer, game.Eyes.Camera, Path.Combine(folder, k.ToString(Numbering, CultureInfo.InvariantCulture) + ".png"));
            }
        }
        Log.Info("ZARN REPLAY " + file + ", " + lap.Length.ToString("0.000", CultureInfo.CurrentCulture) + " s, "
            + frames.ToString(CultureInfo.InvariantCulture) + " frames");
        app.Quit(0);
    }
}
