using Zarn10.Platform;

namespace Zarn10.Game;

static class Program
{
    /// <summary>Runs the game, or what its command line asks instead (see <see cref="CommandLine.Usage"/>).
    /// A command line that does not read ends here, before any window opens; however a run ends
    /// after that, the game saves and says so in its drive log.</summary>
    static int Main(string[] args)
    {
        var line = CommandLine.Read(args);
        if (line.Error != null)
        {
            Console.Error.WriteLine("Zarn10: " + line.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return CommandLine.UsageExit;
        }
        if (line.Has(CommandLine.Help))
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (line.Has(CommandLine.Version))
        {
            Console.Out.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        // An import writes one file and needs no window: it runs before one would open.
        if (line.Has(CommandLine.Import)) return ImportCommand.Run(line);
        Game? game = null;
        return App.Run(args, app =>
        {
            game = new Game(Scene.Main);
            app.Loop.Update += () => game.Update(app.Loop.DeltaTime);
            game.Start(app, line);
        }, code => game?.End(code), Game.Ending);
    }
}
