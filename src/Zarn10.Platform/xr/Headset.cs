using System.Globalization;
using System.Runtime.InteropServices;

namespace Zarn10.Platform;

/// <summary>
/// A headset session on the window's GL context: the runtime's instance and session, a tracked
/// space, a colour swapchain per eye (and a depth one where the runtime takes depth), the frame
/// paced by the runtime, the head node moved by the views' mean pose and each eye drawn from its
/// own pose and field of view; the desktop window shows the left eye. The OpenXR layer's features
/// hear of the instance, the session and its states at the moments they happen. When the session
/// is lost or ends, <see cref="Ended"/> turns true and the program goes on on the flat screen.
/// </summary>
public sealed unsafe partial class Headset : IDisposable
{
    public const string Tag = "ZARN HEADSET ";
    const string DepthExtension = "XR_KHR_composition_layer_depth";
    // Enabled when offered: the features look for them (the refresh rate request).
    static readonly string[] Optional = ["XR_FB_display_refresh_rate"];
    static readonly string[] FoveationExtensions = ["XR_FB_foveation", "XR_FB_foveation_configuration", "XR_FB_swapchain_update_state"];

    readonly Window window;
    readonly OpenXrLayer layer;
    ulong instance, system, session, space;
    int state = OpenXr.Idle;
    bool running, ended, exitAsked;
    readonly bool depthOffered;
    readonly OpenXr.ViewConfigurationView[] configs = new OpenXr.ViewConfigurationView[2];
    readonly OpenXr.View[] views = new OpenXr.View[2];

    /// <summary>The kind of GL context the session is on: "GLX" or "EGL".</summary>
    public readonly string Graphics;
    /// <summary>The tracked space the views are located in: "STAGE" or "LOCAL".</summary>
    public string Space { get; private set; } = "";
    /// <summary>Whether the runtime offers a foveated rendering extension.</summary>
    public readonly bool FoveationOffered;

    /// <summary>The node head tracking moves, in its parent's (the rig's) space; none until set.</summary>
    public Node? Head;
    /// <summary>The camera whose scene, clear colour and near and far planes the eyes draw with.</summary>
    public Camera? Camera;
    /// <summary>The eye pictures' size over the runtime's recommended size; takes hold at the next frame.</summary>
    public float EyeTextureScale = 1;

    /// <summary>The session runs: frames are waited for, drawn and handed to the runtime.</summary>
    public bool Running => running;
    /// <summary>The session has input focus: the controllers' actions are read.</summary>
    public bool Focused => state == OpenXr.Focused;
    /// <summary>The session was lost or has ended: the headset draws no more.</summary>
    public bool Ended => ended;
    /// <summary>The session's state by name ("IDLE" ... "EXITING").</summary>
    public string State => StateName(state);
    /// <summary>Frames handed to the runtime so far.</summary>
    public int Frames { get; private set; }
    /// <summary>The runtime's display period of the last frame waited for, seconds; 0 before one.</summary>
    public double DisplayPeriod { get; private set; }
    /// <summary>The size of each eye's picture, once the first frame has made them.</summary>
    public int EyeWidth { get; private set; }
    public int EyeHeight { get; private set; }
    /// <summary>The runtime's recommended size of an eye's picture.</summary>
    public int RecommendedWidth => (int)configs[0].RecommendedWidth;
    public int RecommendedHeight => (int)configs[0].RecommendedHeight;

    Headset(Window window, OpenXrLayer layer, ulong instance, bool depthOffered, bool foveationOffered, string graphics)
    {
        this.window = window;
        this.layer = layer;
        this.instance = instance;
        this.depthOffered = depthOffered;
        FoveationOffered = foveationOffered;
        Graphics = graphics;
    }

    /// <summary>
    /// Starts a session on the window's context with the features on its layer and the actions of
    /// <paramref name="input"/> on the hand controllers. Null, with the reason in
    /// <paramref name="why"/>, when there is no loader, no runtime, no headset, or the runtime
    /// refuses the context; nothing is left open then.
    /// </summary>
    public static Headset? Open(Window window, Input input, IEnumerable<OpenXrFeature> features, out string why)
    {
        if (!OpenXr.LoaderThere())
        {
            why = "no OpenXR loader (" + (OpenXr.LoaderPath.Length == 0 ? "no path" : OpenXr.LoaderPath) + ")";
            return null;
        }
        window.MakeCurrent();
        var offered = Offered(out int listed);
        if (offered == null)
        {
            why = "no OpenXR runtime (" + OpenXr.Name(0, listed) + ")";
            return null;
        }
        var kind = GlBinding.Current();
        var wanted = new List<string> { GlBinding.OpenGlExtension };
        if (kind == GlBinding.Kind.Egl) wanted.Add(GlBinding.EglExtension);
        if (kind == GlBinding.Kind.None)
        {
            why = "the window's GL context is neither GLX nor EGL";
            return null;
        }
        foreach (var w in wanted)
            if (!offered.Contains(w))
            {
                why = "the OpenXR runtime does not offer " + w + " for this " + kind.ToString().ToUpperInvariant() + " context";
                return null;
            }
        foreach (var e in Optional)
            if (offered.Contains(e)) wanted.Add(e);
        bool depth = offered.Contains(DepthExtension);
        if (depth) wanted.Add(DepthExtension);
        bool foveation = FoveationExtensions.All(offered.Contains);

        ulong instance = CreateInstance(wanted, out int made);
        if (instance == 0)
        {
            why = "the OpenXR runtime refused an instance: " + OpenXr.Name(0, made);
            return null;
        }
        if (!NativeLibrary.TryGetExport(OpenXr.Loader, "xrGetInstanceProcAddr", out var getProc))
        {
            OpenXr.xrDestroyInstance(instance);
            why = "the OpenXR loader has no xrGetInstanceProcAddr";
            return null;
        }
        var layer = new OpenXrLayer(getProc, wanted);
        foreach (var f in features) layer.Add(f);
        var headset = new Headset(window, layer, instance, depth, foveation, kind.ToString().ToUpperInvariant());
        if (!layer.InstanceCreated(instance))
        {
            headset.Dispose();
            why = "a feature of the OpenXR layer refused the instance";
            return null;
        }
        why = headset.StartSession(kind, input);
        if (why.Length > 0)
        {
            headset.Dispose();
            return null;
        }
        return headset;
    }

    // What the runtime offers; null, with the loader's answer, when there is no runtime.
    static HashSet<string>? Offered(out int result)
    {
        uint count = 0;
        result = OpenXr.xrEnumerateInstanceExtensionProperties(null, 0, &count, null);
        if (result != OpenXr.Success) return null;
        var props = new OpenXr.ExtensionProperties[count];
        for (int i = 0; i < props.Length; i++) props[i].Type = OpenXr.TypeExtensionProperties;
        fixed (OpenXr.ExtensionProperties* p = props)
            result = OpenXr.xrEnumerateInstanceExtensionProperties(null, count, &count, p);
        if (result != OpenXr.Success) return null;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++) names.Add(OpenXr.Text(props[i].Name));
        return names;
    }

    static ulong CreateInstance(List<string> extensions, out int result)
    {
        var info = new OpenXr.InstanceCreateInfo { Type = OpenXr.TypeInstanceCreateInfo };
        OpenXr.Put(info.Application.ApplicationName, "Zarn10");
        OpenXr.Put(info.Application.EngineName, "Zarn10");
        info.Application.ApplicationVersion = 1;
        info.Application.EngineVersion = 1;
        info.Application.ApiVersion = OpenXr.Version10;
        var names = new IntPtr[extensions.Count];
        try
        {
            for (int i = 0; i < names.Length; i++) names[i] = Marshal.StringToCoTaskMemUTF8(extensions[i]);
            fixed (IntPtr* n = names)
            {
                info.ExtensionCount = (uint)names.Length;
                info.Extensions = (byte**)n;
                ulong instance;
                result = OpenXr.xrCreateInstance(&info, &instance);
                return result == OpenXr.Success ? instance : 0;
            }
        }
        finally
        {
            foreach (var n in names) Marshal.FreeCoTaskMem(n);
        }
    }

    // The system, the graphics requirements, the session, its space and its actions; the reason
    // when one of them fails.
    string StartSession(GlBinding.Kind kind, Input input)
    {
        var get = new OpenXr.SystemGetInfo { Type = OpenXr.TypeSystemGetInfo, FormFactor = OpenXr.FormFactorHeadMounted };
        ulong sys;
        int r = OpenXr.xrGetSystem(instance, &get, &sys);
        if (r != OpenXr.Success) return "no headset: " + Name(r);
        system = sys;
        uint count = 0;
        for (int i = 0; i < 2; i++) configs[i].Type = OpenXr.TypeViewConfigurationView;
        fixed (OpenXr.ViewConfigurationView* c = configs)
            r = OpenXr.xrEnumerateViewConfigurationViews(instance, system, OpenXr.ViewStereo, 2, &count, c);
        if (r != OpenXr.Success || count != 2) return "the headset has no stereo view: " + Name(r);

        // The runtime must be asked what GL it takes before a session is made on GL.
        var requirements = OpenXr.Function(instance, "xrGetOpenGLGraphicsRequirementsKHR");
        if (requirements == IntPtr.Zero) return "the runtime has no xrGetOpenGLGraphicsRequirementsKHR";
        var req = new OpenXr.GraphicsRequirementsOpenGL { Type = OpenXr.TypeGraphicsRequirementsOpenGL };
        r = ((delegate* unmanaged<ulong, ulong, OpenXr.GraphicsRequirementsOpenGL*, int>)requirements)(instance, system, &req);
        if (r != OpenXr.Success) return "the runtime gives no GL requirements: " + Name(r);

        var create = new OpenXr.SessionCreateInfo { Type = OpenXr.TypeSessionCreateInfo, System = system };
        string why;
        ulong made;
        if (kind == GlBinding.Kind.Glx)
        {
            if (!GlBinding.Glx(out var glx, out why)) return why;
            create.Next = &glx;
            r = OpenXr.xrCreateSession(instance, &create, &made);
        }
        else
        {
            if (!GlBinding.Egl(out var egl, out why)) return why;
            create.Next = &egl;
            r = OpenXr.xrCreateSession(instance, &create, &made);
        }
        if (r != OpenXr.Success) return "the runtime refuses the " + Graphics + " context: " + Name(r);
        session = made;
        layer.SessionCreated(session);

        int chosen = Spaces();
        var spaceInfo = new OpenXr.ReferenceSpaceCreateInfo { Type = OpenXr.TypeReferenceSpaceCreateInfo, Space = chosen };
        spaceInfo.Pose.Orientation.W = 1;
        ulong s;
        r = OpenXr.xrCreateReferenceSpace(session, &spaceInfo, &s);
        if (r != OpenXr.Success) return "no tracked space: " + Name(r);
        space = s;
        Space = chosen == OpenXr.SpaceStage ? "STAGE" : "LOCAL";

        why = MakeActions(input);
        if (why.Length > 0) return why;
        Log.Info(Tag + "session on " + Graphics + ", " + Space + " space, eyes " + RecommendedWidth + "x" + RecommendedHeight
            + " recommended, depth " + (depthOffered ? "offered" : "not offered"));
        // The eyes are drawn whole: foveation is no more than a line in the log for now.
        Log.Info(Tag + (FoveationOffered ? "foveated rendering is offered by the runtime and not used" : "foveated rendering is not offered by the runtime"));
        return "";
    }

    // STAGE where the runtime offers it, else LOCAL.
    int Spaces()
    {
        uint count = 0;
        OpenXr.xrEnumerateReferenceSpaces(session, 0, &count, null);
        int* spaces = stackalloc int[(int)Math.Min(count, 16u)];
        OpenXr.xrEnumerateReferenceSpaces(session, Math.Min(count, 16u), &count, spaces);
        for (int i = 0; i < Math.Min(count, 16u); i++)
            if (spaces[i] == OpenXr.SpaceStage) return OpenXr.SpaceStage;
        return OpenXr.SpaceLocal;
    }

    string Name(int result) => OpenXr.Name(instance, result);

    internal static string StateName(int s) => s switch
    {
        OpenXr.Idle => "IDLE",
        OpenXr.Ready => "READY",
        OpenXr.Synchronized => "SYNCHRONIZED",
        OpenXr.Visible => "VISIBLE",
        OpenXr.Focused => "FOCUSED",
        OpenXr.Stopping => "STOPPING",
        OpenXr.LossPending => "LOSS_PENDING",
        OpenXr.Exiting => "EXITING",
        _ => "UNKNOWN " + s.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Takes in the runtime's events: the session begins when ready, ends when stopping, and is
    /// given up when lost or exiting. While focused, the controllers' actions are read. Called
    /// once a frame, after the window's events.
    /// </summary>
    public void Poll()
    {
        if (instance == 0 || ended) return;
        var buffer = new OpenXr.EventDataBuffer();
        while (true)
        {
            buffer.Type = OpenXr.TypeEventDataBuffer;
            buffer.Next = null;
            int r = OpenXr.xrPollEvent(instance, &buffer);
            if (r < 0)
            {
                Lose("the runtime's events could not be read: " + Name(r));
                return;
            }
            if (r != OpenXr.Success) break;
            if (buffer.Type == OpenXr.TypeEventSessionStateChanged)
                Change(((OpenXr.EventSessionStateChanged*)&buffer)->State);
            else if (buffer.Type == OpenXr.TypeEventInstanceLossPending)
                Lose("the OpenXR instance is being lost");
            else if (buffer.Type == OpenXr.TypeEventInteractionProfileChanged)
                ProfilesChanged();
            if (ended) return;
        }
        SyncActions();
    }

    void Change(int next)
    {
        int old = state;
        state = next;
        Log.Info(Tag + "state " + StateName(next));
        layer.SessionStateChanged(old, next);
        switch (next)
        {
            case OpenXr.Ready:
                var begin = new OpenXr.SessionBeginInfo { Type = OpenXr.TypeSessionBeginInfo, ViewConfiguration = OpenXr.ViewStereo };
                int r = OpenXr.xrBeginSession(session, &begin);
                if (r != OpenXr.Success) Lose("the session would not begin: " + Name(r));
                else running = true;
                break;
            case OpenXr.Stopping:
                running = false;
                OpenXr.xrEndSession(session);
                break;
            case OpenXr.LossPending:
                Lose("the headset session was lost");
                break;
            case OpenXr.Exiting:
                if (exitAsked) Close();
                else Lose("the runtime ended the headset session");
                break;
        }
    }

    // One line, then the flat screen for the rest of the run.
    void Lose(string why)
    {
        Log.Warning(Tag + why + "; back to the flat screen");
        Close();
    }

    /// <summary>Asks the runtime to end the session and waits (at most <paramref name="wait"/>) for
    /// it to reach its end, then frees everything. The program's quit calls it.</summary>
    public void Exit(TimeSpan wait)
    {
        if (ended || session == 0)
        {
            Close();
            return;
        }
        exitAsked = true;
        if (running || state is OpenXr.Synchronized or OpenXr.Visible or OpenXr.Focused)
        {
            OpenXr.xrRequestExitSession(session);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!ended && clock.Elapsed < wait)
            {
                Poll();
                // A session still running hands on empty frames until the runtime stops it.
                if (running) EmptyFrame();
                else Thread.Sleep(5);
            }
        }
        Close();
    }

    void Close()
    {
        ended = true;
        running = false;
        FreeEyes();
        FreeActions();
        if (space != 0) OpenXr.xrDestroySpace(space);
        space = 0;
        if (session != 0)
        {
            OpenXr.xrDestroySession(session);
            layer.SessionDestroyed(session);
        }
        session = 0;
        if (instance != 0) OpenXr.xrDestroyInstance(instance);
        instance = 0;
    }

    public void Dispose() => Exit(TimeSpan.FromSeconds(2));
}
