using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

// What the test drive, the tests and the benchmarks may see of the running game, and the few
// ways they may steer it, so that its state can move between its rooms without them.
public sealed partial class Game
{
    /// <summary>The circuit driven; none before start-up has loaded one.</summary>
    internal LoadedCircuit? Loaded => loaded;
    internal Track? Track => loaded?.track;
    internal Car? Car => loaded?.car;
    /// <summary>Every circuit on offer.</summary>
    internal IReadOnlyList<CircuitFile> Circuits => loader.circuits;
    /// <summary>The circuit on its way, else the one driven.</summary>
    internal int Wanted => loader.Wanted(loaded);
    /// <summary>A circuit is on its way, or a build given up has not yet ended and been freed.</summary>
    internal bool Loading => loader.Busy;
    /// <summary>Circuit builds whose workers have not ended.</summary>
    internal int Building => loader.Building;
    /// <summary>Vertices the last frame sent to the GPU for the circuit on its way.</summary>
    internal int Uploaded => loader.Uploaded;
    /// <summary>Simulation time not yet stepped, s.</summary>
    internal float Owed => stepper.owed;
    internal LapTimer Lap => race.lap;
    internal Race Race => race;
    /// <summary>The best lap raced now, none when there is none to race.</summary>
    internal Ghost? Ghost => race.Ghost;
    /// <summary>The ghost's car as drawn: where it stands and whether it shows.</summary>
    internal GhostView GhostCar => race.view;
    /// <summary>Where the loaded circuit's ghost file is kept; none without a data folder.</summary>
    internal string? GhostPath => race.ghosts.PathFor(Here.BestKey);
    /// <summary>The message on the cockpit display, none when it has run out.</summary>
    internal string? Note => message.Showing ? new string(message.Note) : null;
    internal Eyes Eyes => eyes;
    internal Menu Menu => menu;
    internal ControlsPage Controls => controlsPage;
    internal CarView Look => look;
    internal ChasePlate Plate => plate;
    internal Flare Flare => flare;
    internal EngineSound Sound => sound;
    internal PlayerInput Input => input;

    /// <summary>The replay is filmed: its board is not drawn.</summary>
    internal bool Filming
    {
        set => filming = value;
    }
    internal ReplayBoard Board => board;

    /// <summary>The autopilot drives and the player's input is ignored, as in the test drive.</summary>
    internal bool Auto
    {
        get => driver.auto;
        set
        {
            driver.auto = value;
            // The race's record and the lap it races follow who drives.
            race.PlayerDrives = !value;
        }
    }

    /// <summary>How long a drive or a film waits for the circuit's times: far more than the
    /// longest circuit's lap takes to drive.</summary>
    internal static readonly TimeSpan MedalsWait = TimeSpan.FromSeconds(30);

    /// <summary>Waits for the loaded circuit's times (and lap), <paramref name="most"/> at most, and
    /// takes them in as a frame would: for the drives and films whose every frame must be the
    /// same from run to run. Whether they came; when they did not, one warning says the run may
    /// differ from others.</summary>
    internal bool AwaitMedals(TimeSpan most)
    {
        bool came = medalLaps.Wait(most);
        if (came) TakeMedals();
        else Log.Warning("ZARN MEDALS " + Here.Name + ": the autopilot's lap is not done after "
            + most.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s; this run goes on without it, and its frames may differ from another's");
        return came;
    }

    /// <summary>The player's controls for the coming steps, as the devices give them each frame:
    /// for a driver that stands in for the player.</summary>
    internal void Take(Controls player) => driver.Take(player, false, false);

    /// <summary>A change the folder watch found, taken in now.</summary>
    internal void Changed(CircuitWatch.Change change) => loader.Changed(change, loaded);

    /// <summary>Waits for the ghost, lap and settings files being written, as the game's end does, and reports.</summary>
    internal bool AwaitFiles() => files.Writer.Finish(FilesEnding);
}
