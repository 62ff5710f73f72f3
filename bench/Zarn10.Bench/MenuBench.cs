using BenchmarkDotNet.Attributes;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Bench;

/// <summary>
/// The open menu's frame with a board of the game's twelve rows: a draw in which nothing changed
/// (only the key is built and compared), and a draw after a value changed (the board rebuilt into
/// its mesh in place).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class MenuBench
{
    Window window = null!;
    Menu menu = null!;
    bool line = true;

    [GlobalSetup]
    public void Setup()
    {
        window = Offscreen.Open();
        var materials = Offscreen.Materials();
        menu = new Menu(materials.Glow, new Scene()) { Foot = "STICK TO CHOOSE - A TO PICK - MENU TO CLOSE" };
        string[] names = ["DRIVER AIDS", "CIRCUIT", "STICK STEERING", "GEARS", "RACING LINE", "VIEW", "MAP", "LENS FLARE", "VIEW TILTS WITH ROAD", "COMFORT EDGES"];
        string[] values = ["STANDARD", "SALTMERE DOCKS", "MEDIUM", "AUTOMATIC", "ON", "COCKPIT", "ON", "OFF", "OFF", "ON"];
        menu.Rows.Add(new Menu.Row("DRIVE", null, _ => { }));
        for (int i = 0; i < names.Length; i++)
        {
            string value = values[i];
            menu.Rows.Add(names[i] == "RACING LINE"
                ? new Menu.Row(names[i], () => line ? "ON" : "OFF", _ => line = !line)
                : new Menu.Row(names[i], () => value, _ => { }));
        }
        menu.Rows.Add(new Menu.Row("RESTART LAP", null, _ => { }));
        menu.Show(true);
        menu.Draw();
        // Both texts of the changing row once, so the pile and the mesh have grown to them.
        Changed();
        Changed();
        menu.mesh.Bounds = default;
        Unchanged();
        if (menu.mesh.Bounds != default) throw new InvalidOperationException("the board was rebuilt in a frame where nothing changed");
    }

    [Benchmark(Baseline = true)]
    public void Unchanged() => menu.Draw();

    [Benchmark]
    public void Changed()
    {
        menu.Rows[5].Change(1);
        menu.Draw();
    }

    [GlobalCleanup]
    public void Cleanup() => window.Dispose();
}
