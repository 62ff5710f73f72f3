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
