namespace Zarn10.Bench;

static class Packaged
{
    /// <summary>The first packaged circuit file, found in the source tree above the benchmark.</summary>
    public static string FirstCircuit()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var folder = Path.Combine(dir.FullName, "src", "Zarn10", "resources", "Circuits");
            if (Directory.Exists(folder))
            {
                var files = Directory.GetFiles(folder, "*.json");
                Array.Sort(files, StringComparer.Ordinal);
                return files[0];
            }
        }
        throw new FileNotFoundException("no packaged circuits above the benchmark");
    }
}

static class Offscreen
{
    /// <summary>A small offscreen window, whose GL context the benchmark draws and uploads in.</summary>
    public static Platform.Window Open()
    {
        Platform.Window.UseOffscreenDriver();
        return new Platform.Window("bench", 64, 64);
    }

    /// <summary>The game's shaders and shared materials, from the source tree above the benchmark.</summary>
    public static Game.Materials Materials() => new(Path.GetDirectoryName(Shaders.Find("Solid.glsl")));
}
