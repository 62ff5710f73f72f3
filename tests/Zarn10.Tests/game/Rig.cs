using Zarn10.Core;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>A game on the packaged circuits with its own scene, data folder and preference file:
/// the car view and track view of start-up are made in the tests' GL context, but no window of
/// the game's own, no frame loop and no sound output.</summary>
public sealed class Rig : IDisposable
{
    public readonly string Data;
    public readonly string PrefsPath;
    public readonly Game.Game Game;
    readonly string? oldHome;

    public readonly Scene Scene = new();

    /// <summary>Without a GL context the game cannot make its views, so it loads no circuit.</summary>
    public Rig(GlContext? gl = null)
    {
        oldHome = Files.DataHome;
        Data = Directory.CreateTempSubdirectory("zarn-game-").FullName;
        Files.DataHome = Data;
        PrefsPath = Path.Combine(Data, "prefs.json");
        var rig = new Node("Rig", scene: Scene);
        var head = new Node("Head", rig);
        Game = new Game.Game(rig, head, new Camera(head)) { Prefs = new Preferences(PrefsPath) };
        Log.PinMainThread();
        if (gl != null)
        {
            Game.ZarnShader = gl.Solid;
            Game.ShadowShader = gl.Shadow;
            Game.MakeMaterials();
            Game.look = new CarView(Game.solid!, Game.glow!, Game.shadow!, Scene);
            foreach (var text in Files.PackagedTexts("Circuits"))
                Game.circuits.Add(CircuitFile.Read(text.Text));
            Game.Load(0);
        }
    }

    public Car Car => Game.car!;

    public void Dispose()
    {
        Files.DataHome = oldHome;
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }

    /// <summary>Collects the log lines that reach the main-thread hooks while it lives.</summary>
    public sealed class Lines : IDisposable
    {
        public readonly List<(string Text, LogKind Kind)> All = [];
        readonly LogHook hook;

        public Lines()
        {
            Log.PinMainThread();
            hook = (text, _, kind) => All.Add((text, kind));
            Log.AddHook(hook);
        }

        public IEnumerable<string> Starting(string prefix) =>
            All.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal)).Select(l => l.Text);

        public void Dispose() => Log.RemoveHook(hook);
    }
}
