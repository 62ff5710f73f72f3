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

    /// <summary>The variables the runtime and the loader read, for this process's native code
    /// (the loader and the runtime read the C environment, not .NET's copy of it).</summary>
    public static void Use()
    {
        Set("XR_RUNTIME_JSON", Manifest);
        Set("XRT_COMPOSITOR_NULL", "1");
        Set("SIMULATED_ENABLE", "1");
        // Two simulated hand controllers; the runtime reads these once per process.
        Set("SIMULATED_LEFT", "wmr");
        Set("SIMULATED_RIGHT", "wmr");
    }

    /// <summary>The same variables for a child process.</summary>
    public static void Use(ProcessStartInfo start)
    {
        start.Environment["XR_RUNTIME_JSON"] = Manifest;
        start.Environment["XRT_COMPOSITOR_NULL"] = "1";
        start.Environment["SIMULATED_ENABLE"] = "1";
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
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) p.Kill(true);
        string path = output.Trim().Split('\n')[^1];
        if (p.ExitCode != 0 || !File.Exists(path))
            throw new InvalidOperationException("The OpenXR runtime the headset tests need could not be built by xr/build-runtime (exit "
                + p.ExitCode + "):\n" + err.Result);
        return path;
    }
}
