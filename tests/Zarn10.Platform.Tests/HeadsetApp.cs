using Zarn10.Platform;
using Zarn10.Testing;

namespace Zarn10.Platform.Tests;

/// <summary>The one window and app of the headset tests. The runtime's null compositor closes
/// descriptor 0 as a session ends, whatever holds it by then: a window opened after one session
/// may get it, and the end of the next session takes it away, so the sessions share a window.</summary>
public sealed class HeadsetApp : IDisposable
{
    public readonly App App;

    public HeadsetApp()
    {
        Window.UseOffscreenDriver();
        XrRuntime.Use();
        App = new App(new Window("Zarn10", 64, 64), []);
    }

    public void Dispose() => App.Dispose();
}
