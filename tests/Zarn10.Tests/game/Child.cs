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

    public static Process Start(string home, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarn10.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = home;
        start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        return Process.Start(start)!;
    }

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
}
