/*
 * Gives the OpenXR calls their arguments and results as unmanaged memory, so a pointer to a local
 * or a pinned array goes straight to the runtime with no marshalling. The caller fills in Type
 * before the call, for results as well as inputs, and leaves Next null unless it chains another
 * structure there, as StartSession does with the graphics binding. Handles and paths travel as
 * ulong, and the runtime's 32-bit booleans as uint. A pointer field only borrows the caller's
 * memory, which must stay fixed until the call returns. Field order and width are the contract:
 * moving one makes both sides read wrong bytes without an error.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zarn10.Platform;

// OpenXR's structures, blittable and laid out as its C header lays them out: a 32-bit type,
// then the next pointer (aligned to 8), then the fields.
internal static unsafe partial class OpenXr
{
    // Structure types.
    internal const int TypeExtensionProperties = 2, TypeInstanceCreateInfo = 3, TypeSystemGetInfo = 4,
        TypeViewLocateInfo = 6, TypeView = 7, TypeSessionCreateInfo = 8, TypeSwapchainCreateInfo = 9,
        TypeSessionBeginInfo = 10, TypeViewState = 11, TypeFrameEndInfo = 12, TypeHapticVibration = 13,
        TypeEventDataBuffer = 16, TypeEventInstanceLossPending = 17, TypeEventSessionStateChanged = 18,
        TypeActionStateBoolean = 23, TypeActionStateFloat = 24, TypeActionSetCreateInfo = 28,
        TypeActionCreateInfo = 29, TypeFrameWaitInfo = 33, TypeLayerProjection = 35,
        TypeReferenceSpaceCreateInfo = 37, TypeViewConfigurationView = 41, TypeFrameState = 44,
        TypeFrameBeginInfo = 46, TypeLayerProjectionView = 48, TypeSuggestedBinding = 51,
        TypeEventInteractionProfileChanged = 52, TypeInteractionProfileState = 53,
        TypeSwapchainImageAcquireInfo = 55, TypeSwapchainImageWaitInfo = 56, TypeSwapchainImageReleaseInfo = 57,
        TypeActionStateGetInfo = 58, TypeHapticActionInfo = 59, TypeSessionActionSetsAttachInfo = 60,
        TypeActionsSyncInfo = 61, TypeLayerDepthInfo = 1000010000, TypeGraphicsBindingGlx = 1000023001,
        TypeSwapchainImageOpenGL = 1000023004, TypeGraphicsRequirementsOpenGL = 1000023005,
        TypeGraphicsBindingEgl = 1000048004;

    /// <summary>A structure with nothing but its type (frame wait, begin, image acquire and release).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Header { public int Type; public void* Next; }

    /// <summary>
    /// InlineArray repeats the single field, so the bytes lie inside the structure as a C char
    /// array does. The closing zero byte counts, which leaves 127 bytes of UTF-8 text here and 63
    /// in Name64.
    /// </summary>
    [InlineArray(128)] internal struct Name128 { byte b; }
    [InlineArray(64)] internal struct Name64 { byte b; }

    /// <summary>
    /// Offered passes an array of these, so the size is also the stride: 16 + 128 + 4 is 148,
    /// padded to 152. Type is set on every element before the second call.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ExtensionProperties { public int Type; public void* Next; public Name128 Name; public uint Version; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ApplicationInfo
    {
        /// <summary>
        /// The two names and two versions fill 264 bytes, a multiple of 8, so ApiVersion follows
        /// without padding.
        /// </summary>
        public Name128 ApplicationName;
        public uint ApplicationVersion;
        public Name128 EngineName;
        public uint EngineVersion;
        public ulong ApiVersion;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct InstanceCreateInfo
    {
        public int Type; public void* Next;
        public ulong CreateFlags;
        public ApplicationInfo Application;
        /// <summary>
        /// A zero count with a null pointer asks for no API layers, which is how CreateInstance
        /// leaves it.
        /// </summary>
        public uint LayerCount; public byte** Layers;
        /// <summary>
        /// Points to an array of pointers to zero-ended UTF-8 strings; CreateInstance frees them
        /// only after xrCreateInstance has returned.
        /// </summary>
        public uint ExtensionCount; public byte** Extensions;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SystemGetInfo { public int Type; public void* Next; public int FormFactor; }

    /// <summary>
    /// Versions are packed as major, minor and patch in 16, 16 and 32 bits, so GL 4.3 reads as (4
    /// &lt;&lt; 48) | (3 &lt;&lt; 32).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct GraphicsRequirementsOpenGL { public int Type; public void* Next; public ulong MinApi, MaxApi; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct GraphicsBindingGlx
    {
        public int Type; public void* Next;
        /// <summary>
        /// VisualId is 32 bits between pointer-sized fields: on 64-bit it sits at 24 and FbConfig
        /// at 32, after four bytes of padding.
        /// </summary>
        public IntPtr Display; public uint VisualId; public IntPtr FbConfig; public IntPtr Drawable; public IntPtr Context;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct GraphicsBindingEgl
    {
        public int Type; public void* Next;
        public IntPtr GetProcAddress; public IntPtr Display; public IntPtr Config; public IntPtr Context;
    }

    /// <summary>
    /// Next carries the GLX or EGL binding, which tells the runtime which context the session
    /// shares; the binding must outlive the xrCreateSession call.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct SessionCreateInfo { public int Type; public void* Next; public ulong CreateFlags; public ulong System; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SessionBeginInfo { public int Type; public void* Next; public int ViewConfiguration; }

    /// <summary>
    /// The default value is all zeros, which is no rotation at all; "no turn" needs W = 1, as
    /// StartSession sets for its space.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Quaternion { public float X, Y, Z, W; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Vector3 { public float X, Y, Z; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Pose { public Quaternion Orientation; public Vector3 Position; }

    /// <summary>
    /// Angles in radians from the view's forward axis, not tangents; a symmetric view has Left =
    /// -Right and Down = -Up.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Fov { public float Left, Right, Up, Down; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ReferenceSpaceCreateInfo { public int Type; public void* Next; public int Space; public Pose Pose; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ViewConfigurationView
    {
        public int Type; public void* Next;
        /// <summary>
        /// Recommended and maximum alternate, width before height; grouping them by kind would make
        /// RecommendedHeight read the maximum width.
        /// </summary>
        public uint RecommendedWidth, MaxWidth, RecommendedHeight, MaxHeight, RecommendedSamples, MaxSamples;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SwapchainCreateInfo
    {
        public int Type; public void* Next;
        public ulong CreateFlags, Usage;
        public long Format;
        public uint SampleCount, Width, Height, FaceCount, ArraySize, MipCount;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SwapchainImageOpenGL { public int Type; public void* Next; public uint Image; }

    /// <summary>
    /// Timeout is in nanoseconds, as are the other OpenXR times and durations held in a long here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct SwapchainImageWaitInfo { public int Type; public void* Next; public long Timeout; }

    /// <summary>
    /// ShouldRender is zero when drawing would be wasted; the frame must still be begun and ended.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct FrameState { public int Type; public void* Next; public long DisplayTime, DisplayPeriod; public uint ShouldRender; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ViewLocateInfo { public int Type; public void* Next; public int ViewConfiguration; public long DisplayTime; public ulong Space; }

    /// <summary>
    /// Flags say whether the located orientation and position are valid, so they are to be tested
    /// before the poses are used.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ViewState { public int Type; public void* Next; public ulong Flags; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct View { public int Type; public void* Next; public Pose Pose; public Fov Fov; }

    /// <summary>
    /// The fields take 28 bytes but the ulong pads the size to 32, so in LayerDepthInfo MinDepth
    /// falls at 48, not 44.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct SubImage { public ulong Swapchain; public int X, Y, Width, Height; public uint ArrayIndex; }

    /// <summary>
    /// Pose and Fov should be those the picture was drawn with, since the runtime reprojects from
    /// them. Next can chain a LayerDepthInfo for the same eye.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct LayerProjectionView { public int Type; public void* Next; public Pose Pose; public Fov Fov; public SubImage Image; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct LayerDepthInfo
    {
        public int Type; public void* Next;
        public SubImage Image; public float MinDepth, MaxDepth, NearZ, FarZ;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct LayerProjection
    {
        public int Type; public void* Next;
        public ulong Flags; public ulong Space; public uint ViewCount; public LayerProjectionView* Views;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct FrameEndInfo
    {
        public int Type; public void* Next;
        /// <summary>
        /// An array of pointers to layers, not of layers, because OpenXR lets their types differ.
        /// Zero layers still makes a valid frame.
        /// </summary>
        public long DisplayTime; public int BlendMode; public uint LayerCount; public LayerProjection** Layers;
    }

    [InlineArray(4000)] internal struct EventBytes { byte b; }

    /// <summary>
    /// Room for whichever event comes: Poll looks at Type, then casts the same memory to the
    /// matching structure. Type and Next are reset before each xrPollEvent call.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct EventDataBuffer { public int Type; public void* Next; public EventBytes Varying; }

    /// <summary>
    /// State lies at offset 24, that is 8 bytes into the buffer's Varying, after the session
    /// handle.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct EventSessionStateChanged { public int Type; public void* Next; public ulong Session; public int State; public long Time; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionSetCreateInfo { public int Type; public void* Next; public Name64 Name; public Name128 LocalizedName; public uint Priority; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionCreateInfo
    {
        public int Type; public void* Next;
        /// <summary>
        /// LocalizedName comes after the subaction pointer, unlike in ActionSetCreateInfo, where
        /// the two names are neighbours.
        /// </summary>
        public Name64 Name; public int ActionType; public uint SubactionCount; public ulong* Subactions; public Name128 LocalizedName;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SuggestedBinding { public ulong Action, Path; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct InteractionProfileSuggestedBinding
    {
        public int Type; public void* Next;
        public ulong Profile; public uint Count; public SuggestedBinding* Bindings;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SessionActionSetsAttachInfo { public int Type; public void* Next; public uint Count; public ulong* Sets; }

    /// <summary>
    /// A Subaction of zero is the null path, which does not narrow the set to one hand.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ActiveActionSet { public ulong Set, Subaction; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionsSyncInfo { public int Type; public void* Next; public uint Count; public ActiveActionSet* Sets; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionStateGetInfo { public int Type; public void* Next; public ulong Action, Subaction; }

    /// <summary>
    /// Active is zero when no bound source is feeding the action, so a Current of 0 alone does not
    /// mean a released trigger.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionStateFloat { public int Type; public void* Next; public float Current; public uint Changed; public long ChangeTime; public uint Active; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct ActionStateBoolean { public int Type; public void* Next; public uint Current; public uint Changed; public long ChangeTime; public uint Active; }

    [StructLayout(LayoutKind.Sequential)]
    internal struct HapticVibration { public int Type; public void* Next; public long Duration; public float Frequency, Amplitude; }

    /// <summary>
    /// Profile is a path handle, to be compared with or turned into a path string by the runtime;
    /// zero means no profile is bound.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct InteractionProfileState { public int Type; public void* Next; public ulong Profile; }
}
