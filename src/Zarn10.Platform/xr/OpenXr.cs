/*
 * Binds a small set of OpenXR functions to a loader library found at run time, with helpers that
 * carry text in and out of them. The static constructor installs a resolver, so the first call of
 * an import goes through LoaderThere, which loads the library from LoaderPath and keeps its handle
 * in Loader. Callers can ask LoaderThere first and avoid the exception that a call without a
 * loader would raise. The imports take raw pointers and return result codes unchecked, so each
 * caller tests the code and keeps its buffers alive during the call. Put and Text convert between
 * strings and zero-ended UTF-8 fields.
 */
using System.Runtime.InteropServices;

namespace Zarn10.Platform;

/// <summary>
/// The few OpenXR 1.0 calls the headset uses, on the system's loader. Handles are 64-bit values
/// and results are XrResult codes (0 success, negative failure); the structures are in
/// <c>OpenXr.Types.cs</c>. Nothing outside the platform sees any of it.
/// </summary>
internal static unsafe partial class OpenXr
{
    /// <summary>
    /// Only a key that the resolver matches; the file actually opened is the one LoaderPath names.
    /// </summary>
    const string Lib = "openxr_loader";

    /// <summary>Where the loader is looked for; tests point it elsewhere, or at nothing.</summary>
    internal static string LoaderPath = "libopenxr_loader.so.1";

    /// <summary>The loader's library, once <see cref="LoaderThere"/> has found it.</summary>
    internal static IntPtr Loader { get; private set; }

    /// <summary>
    /// Runs once, before the first use of a static member or import, which matters because an
    /// assembly accepts only one resolver and a second registration throws.
    /// </summary>
    static OpenXr()
    {
        // The resolver is asked about the whole assembly's imports, so other library names must
        // get zero, which hands them back to the runtime's default search. An import already bound
        // keeps its address: changing LoaderPath later does not move it.
        NativeLibrary.SetDllImportResolver(typeof(OpenXr).Assembly, (name, assembly, path) =>
            name == Lib && LoaderThere() ? Loader : IntPtr.Zero);
    }

    /// <summary>True when the loader can be loaded from <see cref="LoaderPath"/>.</summary>
    internal static bool LoaderThere()
    {
        // An empty path counts as no loader and is tested first, because TryLoad is not meant for
        // it. A failed try leaves Loader as it was, so go by the result and not by the handle.
        if (LoaderPath.Length == 0 || !NativeLibrary.TryLoad(LoaderPath, out var handle)) return false;
        Loader = handle;
        return true;
    }

    /// <summary>
    /// OpenXR packs a version as major in the top 16 bits, minor in the next 16 and patch in the
    /// low 32, so 1.0.0 is 1 shifted by 48.
    /// </summary>
    internal const ulong Version10 = 1UL << 48;

    /// <summary>
    /// Positive codes are successes with a remark, such as 4 from xrPollEvent when no event waits.
    /// Comparing with this constant is therefore stricter than testing for a negative code.
    /// </summary>
    internal const int Success = 0;

    // Session states.
    internal const int Idle = 1, Ready = 2, Synchronized = 3, Visible = 4, Focused = 5, Stopping = 6, LossPending = 7, Exiting = 8;

    internal const int FormFactorHeadMounted = 1;
    internal const int ViewStereo = 2;
    internal const int BlendOpaque = 1;
    internal const int SpaceLocal = 2, SpaceStage = 3;
    internal const int ActionBoolean = 1, ActionFloat = 2, ActionHaptic = 100;
    /// <summary>
    /// Bits to be combined: a colour image that is also sampled is 0x1 | 0x20 = 0x21.
    /// </summary>
    internal const ulong UsageColour = 0x1, UsageDepth = 0x2, UsageSampled = 0x20;
    /// <summary>
    /// One bit among the view state's flags, so test it with a mask; a valid position has its own
    /// bit.
    /// </summary>
    internal const uint ViewOrientationValid = 0x1;

    /// <summary>
    /// Like the other enumerations, this is called twice: capacity 0 only fills in the count, then
    /// a buffer of that capacity receives the items. Structures in the buffer need their type set
    /// beforehand.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrEnumerateInstanceExtensionProperties(byte* layer, uint capacity, uint* count, ExtensionProperties* properties);
    [LibraryImport(Lib)] internal static partial int xrCreateInstance(InstanceCreateInfo* info, ulong* instance);
    [LibraryImport(Lib)] internal static partial int xrDestroyInstance(ulong instance);
    [LibraryImport(Lib)] internal static partial int xrGetInstanceProcAddr(ulong instance, byte* name, IntPtr* function);
    [LibraryImport(Lib)] internal static partial int xrResultToString(ulong instance, int result, byte* text);
    [LibraryImport(Lib)] internal static partial int xrGetSystem(ulong instance, SystemGetInfo* info, ulong* system);
    [LibraryImport(Lib)] internal static partial int xrEnumerateViewConfigurationViews(ulong instance, ulong system, int type, uint capacity, uint* count, ViewConfigurationView* views);
    [LibraryImport(Lib)] internal static partial int xrCreateSession(ulong instance, SessionCreateInfo* info, ulong* session);
    [LibraryImport(Lib)] internal static partial int xrDestroySession(ulong session);
    /// <summary>
    /// Valid only once the session has reached Ready; xrEndSession likewise waits for Stopping.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrBeginSession(ulong session, SessionBeginInfo* info);
    [LibraryImport(Lib)] internal static partial int xrEndSession(ulong session);
    [LibraryImport(Lib)] internal static partial int xrRequestExitSession(ulong session);
    /// <summary>
    /// The runtime overwrites the buffer with the event, type included, so the type must be set
    /// again before each poll.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrPollEvent(ulong instance, EventDataBuffer* buffer);
    [LibraryImport(Lib)] internal static partial int xrEnumerateReferenceSpaces(ulong session, uint capacity, uint* count, int* spaces);
    [LibraryImport(Lib)] internal static partial int xrCreateReferenceSpace(ulong session, ReferenceSpaceCreateInfo* info, ulong* space);
    [LibraryImport(Lib)] internal static partial int xrDestroySpace(ulong space);
    [LibraryImport(Lib)] internal static partial int xrEnumerateSwapchainFormats(ulong session, uint capacity, uint* count, long* formats);
    [LibraryImport(Lib)] internal static partial int xrCreateSwapchain(ulong session, SwapchainCreateInfo* info, ulong* swapchain);
    [LibraryImport(Lib)] internal static partial int xrDestroySwapchain(ulong swapchain);
    [LibraryImport(Lib)] internal static partial int xrEnumerateSwapchainImages(ulong swapchain, uint capacity, uint* count, SwapchainImageOpenGL* images);
    /// <summary>
    /// Each image goes through acquire, wait and release in that order, and is drawn to only
    /// between the wait and the release.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrAcquireSwapchainImage(ulong swapchain, Header* info, uint* index);
    [LibraryImport(Lib)] internal static partial int xrWaitSwapchainImage(ulong swapchain, SwapchainImageWaitInfo* info);
    [LibraryImport(Lib)] internal static partial int xrReleaseSwapchainImage(ulong swapchain, Header* info);
    /// <summary>
    /// A frame runs wait, begin, end; the wait paces the loop and gives the display time that the
    /// end must pass back.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrWaitFrame(ulong session, Header* info, FrameState* state);
    [LibraryImport(Lib)] internal static partial int xrBeginFrame(ulong session, Header* info);
    [LibraryImport(Lib)] internal static partial int xrEndFrame(ulong session, FrameEndInfo* info);
    [LibraryImport(Lib)] internal static partial int xrLocateViews(ulong session, ViewLocateInfo* info, ViewState* state, uint capacity, uint* count, View* views);
    [LibraryImport(Lib)] internal static partial int xrStringToPath(ulong instance, byte* path, ulong* result);
    [LibraryImport(Lib)] internal static partial int xrPathToString(ulong instance, ulong path, uint capacity, uint* count, byte* text);
    [LibraryImport(Lib)] internal static partial int xrCreateActionSet(ulong instance, ActionSetCreateInfo* info, ulong* set);
    [LibraryImport(Lib)] internal static partial int xrDestroyActionSet(ulong set);
    [LibraryImport(Lib)] internal static partial int xrCreateAction(ulong set, ActionCreateInfo* info, ulong* action);
    /// <summary>
    /// Bindings must be suggested before xrAttachSessionActionSets, which a session accepts once
    /// and which freezes its action sets.
    /// </summary>
    [LibraryImport(Lib)] internal static partial int xrSuggestInteractionProfileBindings(ulong instance, InteractionProfileSuggestedBinding* info);
    [LibraryImport(Lib)] internal static partial int xrAttachSessionActionSets(ulong session, SessionActionSetsAttachInfo* info);
    [LibraryImport(Lib)] internal static partial int xrSyncActions(ulong session, ActionsSyncInfo* info);
    [LibraryImport(Lib)] internal static partial int xrGetActionStateFloat(ulong session, ActionStateGetInfo* info, ActionStateFloat* state);
    [LibraryImport(Lib)] internal static partial int xrGetActionStateBoolean(ulong session, ActionStateGetInfo* info, ActionStateBoolean* state);
    [LibraryImport(Lib)] internal static partial int xrApplyHapticFeedback(ulong session, ActionStateGetInfo* info, HapticVibration* vibration);
    [LibraryImport(Lib)] internal static partial int xrGetCurrentInteractionProfile(ulong session, ulong topLevelPath, InteractionProfileState* state);

    /// <summary>An instance function by name through the loader; zero when there is none.</summary>
    internal static IntPtr Function(ulong instance, string name)
    {
        // Room for 127 bytes and the closing zero; Put cuts a longer name, which would then be
        // looked up in its cut form.
        Span<byte> text = stackalloc byte[128];
        Put(text, name);
        IntPtr fn;
        fixed (byte* p = text)
            return xrGetInstanceProcAddr(instance, p, &fn) == Success ? fn : IntPtr.Zero;
    }

    /// <summary>The path's handle, or 0 when the runtime refuses the text.</summary>
    internal static ulong Path(ulong instance, string path)
    {
        Span<byte> text = stackalloc byte[256];
        Put(text, path);
        // Left unset here and read only after success, when the runtime has written it.
        ulong result;
        fixed (byte* p = text)
            return xrStringToPath(instance, p, &result) == Success ? result : 0;
    }

    /// <summary>The path's text, for the log.</summary>
    internal static string PathText(ulong instance, ulong path)
    {
        // Zero is OpenXR's null path, which has no text to ask for.
        if (path == 0) return "none";
        byte* text = stackalloc byte[256];
        uint count;
        if (xrPathToString(instance, path, 256, &count, text) != Success) return "?";
        return Marshal.PtrToStringUTF8((IntPtr)text) ?? "?";
    }

    /// <summary>The result's name as the runtime gives it ("XR_ERROR_..."), else its number.</summary>
    internal static string Name(ulong instance, int result)
    {
        byte* text = stackalloc byte[64];
        string number = result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Without an instance the runtime cannot be asked, so the test for 0 comes first. Name(0,
        // -51) falls through to the table and gives "XR_ERROR_RUNTIME_UNAVAILABLE (-51)", while a
        // code missing there, such as -1, gives just "-1".
        if (instance != 0 && xrResultToString(instance, result, text) == Success)
            return Marshal.PtrToStringUTF8((IntPtr)text) + " (" + number + ")";
        // Before there is an instance only the loader answers, with one of these.
        string? known = result switch
        {
            -2 => "XR_ERROR_RUNTIME_FAILURE",
            -4 => "XR_ERROR_API_VERSION_UNSUPPORTED",
            -9 => "XR_ERROR_EXTENSION_NOT_PRESENT",
            -51 => "XR_ERROR_RUNTIME_UNAVAILABLE",
            _ => null,
        };
        return known == null ? number : known + " (" + number + ")";
    }

    /// <summary>Writes the text into a fixed-size, zero-ended field as UTF-8, cut to fit between
    /// whole characters.</summary>
    internal static void Put(Span<byte> field, string text)
    {
        field.Clear();
        // The last byte is held back for the zero, so the field needs at least one byte. "abé" in
        // a 4-byte field has 3 to use: "ab" takes 2, "é" needs 2 more and is dropped whole, and
        // written is 2.
        System.Text.Unicode.Utf8.FromUtf16(text, field[..^1], out _, out int written);
        field[written] = 0;
    }

    internal static string Text(ReadOnlySpan<byte> field)
    {
        // Bytes after the first zero are ignored; a field filled to its end without one is read
        // whole.
        int end = field.IndexOf((byte)0);
        return System.Text.Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
    }
}
