using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class Game
{
    /// <summary>The game's menu, open when the game starts: drive, the aids, the circuit, the
    /// controls page, the gears, the racing line, the ghost, the view, the map, the lens flare,
    /// the view tilt, the comfort edges, the volume, the ideal lap, the next medal and restarting the lap. Each row
    /// stores what it changes.</summary>
    public void BuildMenu(Material glow)
    {
        var m = menu = new Menu(glow, Scene) { Foot = MenuFoot };
        board = new ReplayBoard(glow, Scene);
        var driver = this.driver;
        m.Rows.Add(new Menu.Row("DRIVE", null, _ =>
        {
            StopWatching();
            m.Show(false);
        }));
        m.Rows.Add(new Menu.Row("DRIVER AIDS", () => m.Capitals(Here.car.Assists.Name), d =>
        {
            driver.aid = Wrap(driver.aid + d, 3);
            SetAids();
        }));
        CircuitRow();
        controlsPage = new ControlsPage(m, input, message, new Menu.Row("STICK STEERING", () => SteerFeel.Names[driver.feel.Kind], d =>
        {
            driver.feel.Kind = Wrap(driver.feel.Kind + d, 3);
            Store.SetInt("steer", driver.feel.Kind);
        }));
        m.Rows.Add(new Menu.Row("CONTROLS", null, _ => m.Turn(controlsPage.Page)));
        var replays = ReplayPage();
        m.Rows.Add(new Menu.Row("REPLAY", null, _ => TurnToReplays(replays)));
        m.Rows.Add(new Menu.Row("GEARS", () => driver.autoGears ? "AUTOMATIC" : "MANUAL", _ =>
        {
            driver.autoGears = !driver.autoGears;
            SetAids();
        }));
        // The racing line belongs to the aids in force: a fresh set brings the preset's back, so it is not stored.
        m.Rows.Add(new Menu.Row("RACING LINE", () => OnOff(Here.car.Assists.Line), _ =>
        {
            var assists = Here.car.Assists;
            assists.Line = !assists.Line;
        }));
        m.Rows.Add(new Menu.Row("GHOST", () => OnOff(race.On), _ =>
        {
            race.On = !race.On;
            Store.SetInt("ghost", race.On ? 1 : 0);
        }));
        // While a lap is watched, the view driven in, which driving on gives back.
        m.Rows.Add(new Menu.Row("VIEW", () => (replay.Watching ? drivenChase : eyes.chase) ? "CHASE" : "COCKPIT", _ =>
        {
            if (replay.Watching) drivenChase = !drivenChase;
            else eyes.ChangeView(stepper.nowYaw);
        }));
        m.Rows.Add(new Menu.Row("MAP", () => OnOff(Here.map.On), _ =>
        {
            var map = Here.map;
            map.On = !map.On;
            Store.SetInt("map", map.On ? 1 : 0);
        }));
        m.Rows.Add(new Menu.Row("LENS FLARE", () => OnOff(flare.On), _ =>
        {
            flare.On = !flare.On;
            Store.SetInt("flare", flare.On ? 1 : 0);
        }));
        m.Rows.Add(new Menu.Row("VIEW TILTS WITH ROAD", () => OnOff(eyes.tilt), _ =>
        {
            eyes.tilt = !eyes.tilt;
            Store.SetInt("tilt", eyes.tilt ? 1 : 0);
        }));
        m.Rows.Add(new Menu.Row("COMFORT EDGES", () => OnOff(eyes.edges.Shown), _ =>
        {
            var edges = eyes.edges;
            edges.Shown = !edges.Shown;
            Store.SetInt("edges", edges.Shown ? 1 : 0);
        }));
        m.Rows.Add(new Menu.Row("VOLUME", () => Menu.Numbers[volume], d =>
        {
            volume = Math.Clamp(volume + d, 0, 10);
            sound.Volume = volume / 10f;
            Store.SetInt("volume", volume);
        }));
        // The sum of the best sectors: what a lap could be; there is nothing to change.
        m.Rows.Add(new Menu.Row("IDEAL LAP", () => race.IdealText, _ => { }) { Fixed = true });
        // The next medal of the circuit's times and what it takes.
        m.Rows.Add(new Menu.Row("MEDALS", () => race.MedalText, _ => { }) { Fixed = true });
        m.Rows.Add(new Menu.Row("RESTART LAP", null, _ =>
        {
            RestartByPlayer();
            m.Show(false);
        }));
        m.Show(true);
    }

    const string CircuitName = "CIRCUIT";

    /// <summary>The row that changes the circuit, third in the menu, once there are two circuits
    /// to choose from (a new file can make the second while the game runs, whichever page is
    /// shown). It shows the circuit on its way while one loads.</summary>
    void CircuitRow()
    {
        var m = menu;
        var circuits = loader.circuits;
        var main = m.Main.Rows;
        if (circuits.Count < 2 || main.Exists(r => r.Name == CircuitName)) return;
        int place = Math.Min(2, main.Count);
        m.InsertRow(place, new Menu.Row(CircuitName, () => m.Capitals(circuits[loader.Wanted(loaded)].Name),
            d => Change(loader.Step(loader.Wanted(loaded), d))));
    }

    /// <summary>The comfort edges under the head, shown as stored (off by default).</summary>
    public void Edges(Material glow)
    {
        var edges = eyes.edges = ComfortEdges.Build(eyes.Head, glow);
        edges.Shown = Store.GetInt("edges", 0) == 1;
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";

    // The sound's volume, 0 (silent) to 10; 5 is the synthesiser's own level.
    int volume = 5;

    /// <summary>The volume as stored, held to 0 to 10.</summary>
    internal static int Volume(int stored) => Math.Clamp(stored, 0, 10);

    // A value of the steps 0..n - 1, whatever was stored.
    static int Wrap(int value, int n) => ((value % n) + n) % n;
}
