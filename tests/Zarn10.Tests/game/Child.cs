using System.Diagnostics;
using System.Text;

namespace Zarn10.Tests.game;

/// <summary>The built program run in a child process with no display and no sound card, on the
/// data folder under <c>home</c>. Its output is gathered as it comes, so a child that never ends,
/// whatever it does with its output or its signals, is killed with its whole tree at the limit
/// and the test fails saying so.</summary>
sealed class Child : IDisposable
{
    /// <summary>Longer than any run of the program a test asks for takes.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    /// <summary>How the child handles the ending signals: as the test runner does (a shell's
    /// background job ignores SIGINT, and so do its children), by their defaults whatever the
    /// runner inherited, or ignoring SIGINT as such a job would.</summary>
    public enum Signals { Inherited, Default, InterruptIgnored }

    readonly Process process;
    readonly StringBuilder output = new();
    readonly List<string> lines = [];
    readonly TaskCompletionSource outEnded = new(), errEnded = new();

    Child(ProcessStartInfo start)
    {
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Take(e.Data, outEnded, true);
        process.ErrorDataReceived += (_, e) => Take(e.Data, errEnded, false);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Take(string? line, TaskCompletionSource ended, bool standard)
    {
        if (line == null)
        {
            ended.TrySetResult();
            return;
        }
        lock (output)
        {
            output.Append(line).Append('\n');
            if (standard) lines.Add(line);
            Monitor.PulseAll(output);
        }
    }

    public int Id => process.Id;

    /// <summary>Whether the program has ended within <paramref name="within"/>.</summary>
    public bool Ended(TimeSpan within) => process.WaitForExit(within);

    /// <summary>The options of a run that ends by itself with exit code 1 just after a full
    /// start-up: a test drive asked to save its pictures in a file (made in <paramref name="home"/>),
    /// not a folder.</summary>
    public static string[] JustStart(string home)
    {
        string file = Path.Combine(home, "not-a-folder");
        File.WriteAllText(file, "");
        return ["-zarnShots", file];
    }

    public static (int Code, string Out) Run(string home, params string[] args)
    {
        using var child = Start(home, args);
        return child.Finish();
    }

    /// <summary>Starts the program in <paramref name="program"/> (the built one when null) with
    /// the data home given, or with the environment's own when <paramref name="dataHome"/> is set,
    /// and SDL's offscreen video unless <paramref name="video"/> names another driver. The SDL
    /// variables are the test's own, not the caller's; <paramref name="environment"/> adds the
    /// test's others (the headset runtime's, say).</summary>
    public static Child Start(string home, string[] args, string? program = null, string? dataHome = null, string video = "offscreen",
        Signals signals = Signals.Inherited, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(signals switch { Signals.Default => "env", Signals.InterruptIgnored => "sh", _ => "dotnet" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = home,
        };
        if (signals == Signals.Default)
        {
            // GNU env resets each signal's handling before it runs the program in its place.
            start.ArgumentList.Add("--default-signal");
            start.ArgumentList.Add("dotnet");
        }
        else if (signals == Signals.InterruptIgnored)
        {
            // A handling set to ignore is kept through exec, as a background job's is.
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add("trap '' INT; exec dotnet \"$@\"");
            start.ArgumentList.Add("sh");
        }
        start.ArgumentList.Add(Path.Combine(program ?? AppContext.BaseDirectory, "Zarn10.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("SDL_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        start.Environment["XDG_DATA_HOME"] = dataHome ?? home;
        start.Environment["SDL_VIDEO_DRIVER"] = video;
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) start.Environment[name] = value;
        return new Child(start);
    }

    public static Child Start(string home, params string[] args) => Start(home, args, null, null);

    /// <summary>Starts an executable with none of the caller's environment (so no dotnet on the
    /// PATH), only the data home and the SDL settings of <see cref="Start(string, string[])"/>.</summary>
    public static Child StartBare(string home, string executable, params string[] args)
    {
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = home };
        foreach (string a in new[] { "-i", "HOME=" + home, "XDG_DATA_HOME=" + home, "SDL_VIDEO_DRIVER=offscreen", "SDL_AUDIO_DRIVER=dummy", executable })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Child(start);
    }

    /// <summary>Starts one of the repository's scripts with bash, from the repository's root.</summary>
    public static Child StartScript(string script, params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Repository };
        start.ArgumentList.Add(Path.Combine(Repository, script));
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Child(start);
    }

    /// <summary>The repository's root: the folder above the built tests that holds the solution.</summary>
    public static string Repository
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zarn10.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no Zarn10.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The child's <see cref="Finish"/>, then it is let go.</summary>
    public static (int Code, string Out) Wait(Child child)
    {
        using (child) return child.Finish();
    }

    /// <summary>Waits for a line of standard output that begins with <paramref name="prefix"/>;
    /// null when the program ended first or <paramref name="within"/> passed.</summary>
    public string? WaitForLine(string prefix, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        lock (output)
        {
            for (int seen = 0; ; )
            {
                for (; seen < lines.Count; seen++)
                    if (lines[seen].StartsWith(prefix, StringComparison.Ordinal)) return lines[seen];
                var left = within - clock.Elapsed;
                if (outEnded.Task.IsCompleted || left <= TimeSpan.Zero) return null;
                Monitor.Wait(output, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>What the program wrote so far, standard output and error by line as they came.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Waits for the program's end, <paramref name="limit"/> at most (<see cref="Limit"/>
    /// by default), and gives its exit code and all it wrote. At the limit it is killed with its
    /// tree and the test fails.</summary>
    public (int Code, string Out) Finish(TimeSpan? limit = null)
    {
        var most = limit ?? Limit;
        if (!process.WaitForExit(most))
        {
            Kill();
            Assert.Fail("the program did not end within " + most.TotalSeconds + " s and was killed; it wrote:\n" + Output);
        }
        // Once it has ended, the rest of its output is on its way.
        Task.WaitAll([outEnded.Task, errEnded.Task], TimeSpan.FromSeconds(30));
        return (process.ExitCode, Output);
    }

    void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }
    }

    /// <summary>A program still running when the test is done is killed with its tree.</summary>
    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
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
