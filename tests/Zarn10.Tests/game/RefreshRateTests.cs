/*
 * Takes an OpenXrLayer holding the RefreshRate feature through instance and session changes, and
 * checks which session is asked for 90 Hz and what is logged. Two unmanaged methods play the
 * runtime: the layer gets the address of GetInstanceProcAddr, which hands out RequestRate, which
 * notes its calls in a list. Such entry points must be static, so the list and the switches that
 * steer them are static too, and the constructor resets them before each test. Log lines come back
 * through a hook held as long as the test object lives.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zarn10.Game;
using Zarn10.Platform;

namespace Zarn10.Tests.game;

/// <summary>
/// A stand-in OpenXR runtime of real native entry points, so the feature's calls go the real
/// way: through xrGetInstanceProcAddr to a function pointer.
/// </summary>
public sealed unsafe class RefreshRateTests : IDisposable
{
    /// <summary>
    /// The values OpenXR gives its session states, in the order a session passes through them on
    /// its way to focus.
    /// </summary>
    const int Idle = 1, Ready = 2, Synchronized = 3, Visible = 4, Focused = 5;

    static readonly List<(ulong Session, float Rate)> asked = [];
    static int answer;
    static bool lookupFails;
    static bool lookupGivesNull;

    readonly List<string> lines = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate the constructor added.
    /// </summary>
    readonly LogHook hook;

    public RefreshRateTests()
    {
        asked.Clear();
        answer = 0;
        lookupFails = lookupGivesNull = false;
        MainThread.Pin();
        // Only the feature's own lines are kept, so the tests can compare the whole list whatever
        // else is logged.
        hook = (text, _, _) => { if (text.StartsWith("ZARN RATE", StringComparison.Ordinal)) lines.Add(text.ToString()); };
        Log.AddHook(hook);
    }

    public void Dispose()
    {
        Log.RemoveHook(hook);
        // leave no session behind for the next test
        Layer(withExtension: false).SessionDestroyed(0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetInstanceProcAddr(ulong instance, byte* name, IntPtr* function)
    {
        *function = IntPtr.Zero;
        if (lookupFails || Marshal.PtrToStringUTF8((IntPtr)name) != "xrRequestDisplayRefreshRateFB") return -7;
        // With lookupGivesNull the call still returns 0, success, but leaves the pointer zero, so
        // the result code alone does not prove there is a function.
        if (!lookupGivesNull) *function = (IntPtr)(delegate* unmanaged[Cdecl]<ulong, float, int>)&RequestRate;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RequestRate(ulong session, float rate)
    {
        asked.Add((session, rate));
        return answer;
    }

    static OpenXrLayer Layer(bool withExtension)
    {
        var layer = new OpenXrLayer((IntPtr)(delegate* unmanaged[Cdecl]<ulong, byte*, IntPtr*, int>)&GetInstanceProcAddr,
            withExtension ? ["XR_KHR_opengl_es_enable", RefreshRate.Extension] : ["XR_KHR_opengl_es_enable"]);
        layer.Add(new RefreshRate());
        return layer;
    }

    /// <summary>
    /// Stops at Visible, one step short of focus, so that each test chooses the moment the request
    /// is due.
    /// </summary>
    static void Start(OpenXrLayer layer, ulong session)
    {
        Assert.True(layer.InstanceCreated(0x1234));
        layer.SessionCreated(session);
        layer.SessionStateChanged(Idle, Ready);
        layer.SessionStateChanged(Ready, Synchronized);
        layer.SessionStateChanged(Synchronized, Visible);
    }

    [Fact]
    public void FocusAsksFor90HzAndLogsTheAnswerEachTimeItIsRegained()
    {
        var layer = Layer(withExtension: true);
        Start(layer, 77);
        Assert.Empty(asked);
        layer.SessionStateChanged(Visible, Focused);
        // Focus is lost and regained within one session, hence two equal entries in the list.
        layer.SessionStateChanged(Focused, Visible);
        layer.SessionStateChanged(Visible, Focused);
        Assert.Equal([(77ul, 90f), (77ul, 90f)], asked);
        Assert.Equal(["ZARN RATE asked for 90 Hz, answer 0", "ZARN RATE asked for 90 Hz, answer 0"], lines);
    }

    [Fact]
    public void ARefusedRequestIsOnlyLoggedWithItsResult()
    {
        answer = -1;
        var layer = Layer(withExtension: true);
        Start(layer, 5);
        layer.SessionStateChanged(Visible, Focused);
        Assert.Equal(["ZARN RATE asked for 90 Hz, answer -1"], lines);
    }

    [Theory]
    [InlineData(false, false, false)] // the runtime lacks the extension
    [InlineData(true, true, false)]   // the lookup fails
    [InlineData(true, false, true)]   // the lookup gives a null pointer
    public void WithoutTheFunctionNothingIsEverAsked(bool extension, bool fails, bool givesNull)
    {
        lookupFails = fails;
        lookupGivesNull = givesNull;
        var layer = Layer(extension);
        Start(layer, 9);
        layer.SessionStateChanged(Visible, Focused);
        // Asked directly as well, without a focus change, since the call itself must do nothing
        // when no function was found.
        RefreshRate.Ask();
        Assert.Empty(asked);
        Assert.Empty(lines);
    }

    [Fact]
    public void AfterTheSessionEndsFocusDoesNothingUntilANewOneExists()
    {
        var layer = Layer(withExtension: true);
        Start(layer, 11);
        layer.SessionDestroyed(11);
        layer.SessionStateChanged(Visible, Focused);
        Assert.Empty(asked);

        // No new instance is created here, so the function found for the first session must serve
        // session 12.
        layer.SessionCreated(12);
        layer.SessionStateChanged(Visible, Focused);
        Assert.Equal([(12ul, 90f)], asked);
    }

    [Fact]
    public void ANewInstanceForgetsTheFunctionOfTheLast()
    {
        // RefreshRate.Ask is static, so what one layer finds could outlive it: were the function
        // kept, the focus of session 21 would call it.
        Start(Layer(withExtension: true), 20);
        var plain = Layer(withExtension: false);
        Start(plain, 21);
        plain.SessionStateChanged(Visible, Focused);
        Assert.Empty(asked);
    }
}
