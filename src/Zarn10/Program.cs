using Zarn10.Platform;

namespace Zarn10.Game;

static class Program
{
    /// <summary>Runs the game: "-flat" keeps it on the flat screen (the desktop has no headset
    /// anyway), "-zarnShots FOLDER" asks for the test drive, "-zarnImport FILE" makes a circuit of
    /// a centre line instead. However the run ends, the game saves and says so in its drive log.</summary>
    static int Main(string[] args)
    {
        // An import writes one file and needs no window: it runs before one would open.
        if (ImportCommand.Asked(args)) return ImportCommand.Run(args);
        Game? game = null;
        return App.Run(args, app =>
        {
            game = new Game(Scene.Main);
            app.Loop.Update += () => game.Update(app.Loop.DeltaTime);
            game.Start(app);
        }, code => game?.End(code), Game.Ending);
    }
}
