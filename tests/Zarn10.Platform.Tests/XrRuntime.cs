using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zarn10.Testing;

/// <summary>
/// The OpenXR runtime the headset tests run against: the project's own build of it (made once
/// per machine by xr/build-runtime, which the first test to need it runs), with its simulated
/// headset and the null compositor, so no display and no GPU are needed.
/// </summary>
public static partial class XrRuntime
{
    static readonly Lazy<string> manifest = new(Build);

    /// <summary>The runtime's manifest, what XR_RUNTIME_JSON names.</summary>
    public static string Manifest => manifest.Value;

    /// <summary>What the loader and the runtime read: the runtime, its null compositor, its
    /// simulated headset and two simulated hand controllers (read once per process).</summary>
    static IEnumerable<(string Name, string Value)> Settings() =>
    [
        ("XR_RUNTIME_JSON", Manifest),
        ("XRT_COMPOSITOR_NULL", "1"),
        ("SIMULATED_ENABLE", "1"),
        ("SIMULATED_LEFT", "wmr"),
        ("SIMULATED_RIGHT", "wmr"),
    ];

    /// <summary>The variables for this process's native code (the loader and the runtime read the
    /// C environment, not .NET's copy of it).</summary>
    public static void Use()
    {
        foreach (var (name, value) in Settings()) Set(name, value);
    }

    /// <summary>The same variables for a child process.</summary>
    public static void Use(ProcessStartInfo start)
    {
        foreach (var (name, value) in Settings()) start.Environment[name] = value;
    }

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException("setenv " + name + " failed");
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    static string Build()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "xr", "build-runtime"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("xr/build-runtime is not found above " + AppContext.BaseDirectory);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(dir.FullName, "xr", "build-runtime"));
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(true);
            p.WaitForExit();
            throw new InvalidOperationException("xr/build-runtime did not build the OpenXR runtime in 10 minutes:\n" + err.Result);
        }
        p.WaitForExit();
        string path = output.Result.Trim().Split('\n')[^1];
        if (p.ExitCode != 0 || !File.Exists(path))
            throw new InvalidOperationException("The OpenXR runtime the headset tests need could not be built by xr/build-runtime (exit "
                + p.ExitCode + "):\n" + err.Result);
        return path;
    }
}
