using System.Globalization;
using System.Runtime.InteropServices;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// Asks the headset for a 90 Hz display each time the session gains focus, through the
/// XR_FB_display_refresh_rate extension; without the extension it does nothing.
/// </summary>
public sealed class RefreshRate : OpenXrFeature
{
    public const string Extension = "XR_FB_display_refresh_rate";
    public static float Wanted = 90;

    const int Focused = 5; // XR_SESSION_STATE_FOCUSED

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int GetProc(ulong instance, [MarshalAs(UnmanagedType.LPStr)] string name, out IntPtr function);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int Request(ulong session, float rate);

    static Request? request;
    static ulong session;

    protected override bool OnInstanceCreate(ulong instance)
    {
        request = null;
        if (IsExtensionEnabled(Extension) && InstanceProcAddr != IntPtr.Zero)
        {
            var getProc = Marshal.GetDelegateForFunctionPointer<GetProc>(InstanceProcAddr);
            if (getProc(instance, "xrRequestDisplayRefreshRateFB", out var fn) == 0 && fn != IntPtr.Zero)
                request = Marshal.GetDelegateForFunctionPointer<Request>(fn);
        }
        return true;
    }

    protected override void OnSessionCreate(ulong newSession) => session = newSession;

    protected override void OnSessionDestroy(ulong oldSession) => session = 0;

    protected override void OnSessionStateChange(int oldState, int newState)
    {
        if (newState == Focused) Ask();
    }

    /// <summary>Asks for the rate now, when the extension's function and a session are there.</summary>
    public static void Ask()
    {
        var r = request;
        if (r == null || session == 0) return;
        int answer = r(session, Wanted);
        Log.Info("ZARN RATE asked for " + Wanted.ToString(CultureInfo.CurrentCulture) + " Hz, answer " + answer.ToString(CultureInfo.InvariantCulture));
    }
}
