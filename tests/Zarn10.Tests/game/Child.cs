using System.Diagnostics;

namespace Zarn10.Tests.game;

/// <summary>The built program run in a child process with no display and no sound card, on the
/// data folder under <c>home</c>.</summary>
static class Child
{
    public static (int Code, string Out) Run(string home, params string[] args)
    {
        var p = Start(home, args);
        return Finish(p);
    }

    /// <summary>Starts the program in <paramref name="program"/> (the built one when null) with
    /// the data home given, or with the environment's own when <paramref name="dataHome"/> is set,
    /// and SDL's offscreen video unless <paramref name="video"/> names another driver.</summary>
    public static Process Start(string home, string[] args, string? program = null, string? dataHome = null, string video = "offscreen")
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        start.ArgumentList.Add(Path.Combine(program ?? AppContext.BaseDirectory, "Zarn10.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dataHome ?? home;
        start.Environment["SDL_VIDEO_DRIVER"] = video;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        return Process.Start(start)!;
    }

    public static Process Start(string home, params string[] args) => Start(home, args, null, null);

    public static (int Code, string Out) Finish(Process p)
    {
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(240_000), "the program did not end");
            return (p.ExitCode, output + err.Result);
        }
    }

    /// <summary>A copy of the built program in <paramref name="folder"/> whose packaged circuits
    /// folder is empty, for the test to fill; the large folders are linked, not copied.</summary>
    public static string ProgramWithoutCircuits(string folder)
    {
        string built = AppContext.BaseDirectory;
        Directory.CreateDirectory(folder);
        foreach (string file in Directory.GetFiles(built))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        foreach (string sub in new[] { "runtimes", "shaders" })
            Directory.CreateSymbolicLink(Path.Combine(folder, sub), Path.Combine(built, sub));
        Directory.CreateDirectory(Path.Combine(folder, "Circuits"));
        return folder;
    }
}
