using System.Runtime.CompilerServices;
using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>The tests run with the main-thread checks on, in Release too, as CI builds them: a
/// call made on the wrong thread fails its test instead of racing the renderer.</summary>
static class ThreadChecks
{
    // A test assembly is no library others load, so a module initializer is fine here.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void On() => MainThread.Checking = true;
}
