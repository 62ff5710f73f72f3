using Zarn10.Platform;

namespace Zarn10.Game;

static class Program
{
    /// <summary>Runs the game: "-flat" keeps it on the flat screen (the desktop has no headset
    /// anyway), "-zarnShots FOLDER" asks for the test drive. However the run ends, the game saves
    /// and says so in its drive log.</summary>
    static int Main(string[] args)
    {
        Game? game = null;
        return App.Run(args, app =>
        {
            var rig = new Node("Rig");
            var head = new Node("Head", rig);
            var camera = new Camera(head);
            string shaders = Path.Combine(Files.ProgramFolder, "shaders");
            game = new Game(rig, head, camera)
            {
                ZarnShader = Shader.Load(Path.Combine(shaders, "Solid.glsl")),
                ShadowShader = Shader.Load(Path.Combine(shaders, "Shadow.glsl")),
                FlareShader = Shader.Load(Path.Combine(shaders, "Flare.glsl")),
            };
            app.Loop.Update += () => game.Update(app.Loop.DeltaTime);
            app.Loop.Start(game.Start(app));
        }, code => game?.End(code));
    }
}
