using Silk.NET.OpenGL;

namespace Zarn10.Platform;

public sealed unsafe partial class Headset
{
    // GL's formats, as the runtime lists them: colour written as it is shown (the game's shaders
    // give display values, so an sRGB image with no conversion on write shows them unchanged).
    const long Srgb8Alpha8 = 0x8C43, Rgba8 = 0x8058, Depth24Stencil8 = 0x88F0;

    readonly ulong[] colourChains = new ulong[2], depthChains = new ulong[2];
    readonly uint[][] colourImages = [[], []], depthImages = [[], []];
    readonly uint[] framebuffers = new uint[2], stencils = new uint[2];
    readonly OpenXr.LayerProjectionView[] layerViews = new OpenXr.LayerProjectionView[2];
    // Pinned: each eye's layer points at its depth until the frame is handed over.
    readonly OpenXr.LayerDepthInfo[] depthInfos = GC.AllocateArray<OpenXr.LayerDepthInfo>(2, pinned: true);
    readonly Eye[] eyes = new Eye[2];
    readonly List<string>[] pictures = [[], []];
    // The last picture of each eye, RGB rows from the top, for the tests to look at.
    readonly byte[][] pictured = [[], []];
    internal byte[] Pictured(int eye) => pictured[eye];
    long colourFormat;
    bool depthInChain;
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double nextDue;

    /// <summary>Each eye's view and projection as last drawn, and its position in the world.</summary>
    public Matrix4x4 EyeView(int eye) => eyes[eye].View;
    public Matrix4x4 EyeProjection(int eye) => eyes[eye].Projection;
    public Vec3 EyePosition(int eye) => eyes[eye].Position;

    /// <summary>The field of view the runtime gave the eye last, as the tangents of its four
    /// angles (left and down negative): what a projection of that eye must match.</summary>
    public Vector4 EyeTangents(int eye)
    {
        var f = views[eye].Fov;
        return new Vector4(MathF.Tan(f.Left), MathF.Tan(f.Right), MathF.Tan(f.Up), MathF.Tan(f.Down));
    }

    /// <summary>The loop runs on a fixed game time (a recording): frames go to the runtime only
    /// as fast as it shows them, and the game's own frames run on in between.</summary>
    public bool Recording;

    readonly HashSet<string> saved = [];

    /// <summary>Pictures saved so far, and pictures asked for that could not be written.</summary>
    public int PicturesSaved => saved.Count;
    public int PicturesFailed { get; private set; }

    /// <summary>Whether the picture asked for under that path has been written.</summary>
    public bool Saved(string path) => saved.Contains(path);

    /// <summary>Saves what the eye (0 left, 1 right) shows in the next frame drawn, which is this
    /// one's: a frame is made for it even while recording. Several pictures of one frame may be asked for.</summary>
    public void SaveEye(int eye, string path) => pictures[eye].Add(path);

    /// <summary>True when this frame should go to the runtime.</summary>
    public bool Due => running && (!Recording || clock.Elapsed.TotalSeconds >= nextDue || pictures[0].Count > 0 || pictures[1].Count > 0);

    /// <summary>
    /// One frame of the runtime's: waits for it, places the head from the views' mean pose,
    /// draws each eye from its own pose with its own field of view, hands both to the runtime and
    /// shows the left eye in the window. False when no frame was made (the session does not run).
    /// </summary>
    public bool Frame(Renderer renderer)
    {
        if (!running) return false;
        var wait = new OpenXr.Header { Type = OpenXr.TypeFrameWaitInfo };
        var frame = new OpenXr.FrameState { Type = OpenXr.TypeFrameState };
        int r = OpenXr.xrWaitFrame(session, &wait, &frame);
        if (r < 0)
        {
            Lose("the runtime would not give a frame: " + Name(r));
            return false;
        }
        DisplayPeriod = frame.DisplayPeriod / 1e9;
        nextDue = clock.Elapsed.TotalSeconds + DisplayPeriod * 0.9;
        var begin = new OpenXr.Header { Type = OpenXr.TypeFrameBeginInfo };
        r = OpenXr.xrBeginFrame(session, &begin);
        if (r < 0)
        {
            Lose("the runtime would not begin a frame: " + Name(r));
            return false;
        }
        bool drawn = frame.ShouldRender != 0 && Camera != null && Locate(frame.DisplayTime) && Eyes() && Draw(renderer);
        // A failure on the way has given the session up already, with its reason.
        if (ended) return false;
        End(frame.DisplayTime, drawn);
        if (drawn) window.Present();
        return true;
    }

    void EmptyFrame()
    {
        var wait = new OpenXr.Header { Type = OpenXr.TypeFrameWaitInfo };
        var frame = new OpenXr.FrameState { Type = OpenXr.TypeFrameState };
        if (OpenXr.xrWaitFrame(session, &wait, &frame) < 0) return;
        var begin = new OpenXr.Header { Type = OpenXr.TypeFrameBeginInfo };
        if (OpenXr.xrBeginFrame(session, &begin) < 0) return;
        End(frame.DisplayTime, false);
    }

    void End(long time, bool withLayer)
    {
        var projection = new OpenXr.LayerProjection { Type = OpenXr.TypeLayerProjection, Space = space, ViewCount = 2 };
        fixed (OpenXr.LayerProjectionView* v = layerViews)
        {
            projection.Views = v;
            var layers = stackalloc OpenXr.LayerProjection*[1];
            layers[0] = &projection;
            var end = new OpenXr.FrameEndInfo
            {
                Type = OpenXr.TypeFrameEndInfo, DisplayTime = time, BlendMode = OpenXr.BlendOpaque,
                LayerCount = withLayer ? 1u : 0u, Layers = layers,
            };
            int r = OpenXr.xrEndFrame(session, &end);
            if (r < 0) Lose("the runtime refused a frame: " + Name(r));
            else Frames++;
        }
    }

    // The views of the display time in the tracked space, and the head at their mean pose.
    bool Locate(long time)
    {
        var info = new OpenXr.ViewLocateInfo { Type = OpenXr.TypeViewLocateInfo, ViewConfiguration = OpenXr.ViewStereo, DisplayTime = time, Space = space };
        var viewState = new OpenXr.ViewState { Type = OpenXr.TypeViewState };
        uint count = 0;
        views[0].Type = views[1].Type = OpenXr.TypeView;
        int r;
        fixed (OpenXr.View* v = views)
            r = OpenXr.xrLocateViews(session, &info, &viewState, 2, &count, v);
        if (r < 0 || count != 2 || (viewState.Flags & OpenXr.ViewOrientationValid) == 0) return false;
        if (Head != null)
        {
            var (p0, q0) = ToWorld(views[0].Pose);
            var (p1, q1) = ToWorld(views[1].Pose);
            Head.LocalPosition = (p0 + p1) * 0.5f;
            Head.LocalRotation = Quat.Normalize(Quat.Slerp(q0, q1, 0.5f));
        }
        return true;
    }

    /// <summary>A pose of the runtime's right-handed space (−z ahead) in the world's left-handed
    /// frame (+z ahead): the z axis is mirrored, which mirrors the rotation's x and y parts.</summary>
    internal static (Vec3 Position, Quat Rotation) ToWorld(in OpenXr.Pose pose)
    {
        var p = pose.Position;
        var q = pose.Orientation;
        return (new Vec3(p.X, p.Y, -p.Z), new Quat(-q.X, -q.Y, q.Z, q.W));
    }

    // The swapchains at the recommended size times the scale, made again when the scale changes.
    bool Eyes()
    {
        // A runtime that gives no largest size is taken to allow any.
        int w = Math.Clamp((int)MathF.Round(configs[0].RecommendedWidth * EyeTextureScale), 1, Math.Max(1, (int)Math.Min(configs[0].MaxWidth, 16384u)));
        int h = Math.Clamp((int)MathF.Round(configs[0].RecommendedHeight * EyeTextureScale), 1, Math.Max(1, (int)Math.Min(configs[0].MaxHeight, 16384u)));
        if (colourChains[0] != 0 && w == EyeWidth && h == EyeHeight) return true;
        FreeEyes();
        if (!MakeEyes(w, h, out string why))
        {
            Lose(why);
            return false;
        }
        return true;
    }

    bool MakeEyes(int w, int h, out string why)
    {
        uint count = 0;
        OpenXr.xrEnumerateSwapchainFormats(session, 0, &count, null);
        var formats = new long[count];
        fixed (long* f = formats) OpenXr.xrEnumerateSwapchainFormats(session, count, &count, f);
        colourFormat = formats.Contains(Srgb8Alpha8) ? Srgb8Alpha8 : formats.Contains(Rgba8) ? Rgba8 : 0;
        if (colourFormat == 0)
        {
            why = "the runtime offers no 8-bit colour format for the eyes";
            return false;
        }
        // Shadows need the stencil: depth goes to the runtime only in a format that has one.
        depthInChain = depthOffered && formats.Contains(Depth24Stencil8);
        var gl = window.Gl;
        for (int eye = 0; eye < 2; eye++)
        {
            colourChains[eye] = Chain(colourFormat, OpenXr.UsageColour | OpenXr.UsageSampled, w, h, out colourImages[eye], out why);
            if (colourChains[eye] == 0) return false;
            if (depthInChain)
            {
                depthChains[eye] = Chain(Depth24Stencil8, OpenXr.UsageDepth, w, h, out depthImages[eye], out why);
                if (depthChains[eye] == 0) return false;
            }
            else
            {
                stencils[eye] = gl.GenRenderbuffer();
                gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, stencils[eye]);
                gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.Depth24Stencil8, (uint)w, (uint)h);
            }
            framebuffers[eye] = gl.GenFramebuffer();
            layerViews[eye] = new OpenXr.LayerProjectionView { Type = OpenXr.TypeLayerProjectionView };
            layerViews[eye].Image = new OpenXr.SubImage { Swapchain = colourChains[eye], Width = w, Height = h };
            depthInfos[eye] = new OpenXr.LayerDepthInfo { Type = OpenXr.TypeLayerDepthInfo, MinDepth = 0, MaxDepth = 1 };
            depthInfos[eye].Image = new OpenXr.SubImage { Swapchain = depthChains[eye], Width = w, Height = h };
        }
        EyeWidth = w;
        EyeHeight = h;
        Log.Info(Tag + "eyes " + w + "x" + h + " (" + EyeTextureScale.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + " of " + RecommendedWidth + "x" + RecommendedHeight + "), colour " + (colourFormat == Srgb8Alpha8 ? "sRGB" : "RGBA8")
            + ", depth " + (depthInChain ? "to the runtime" : "kept"));
        why = "";
        return true;
    }

    ulong Chain(long format, ulong usage, int w, int h, out uint[] images, out string why)
    {
        images = [];
        var info = new OpenXr.SwapchainCreateInfo
        {
            Type = OpenXr.TypeSwapchainCreateInfo, Usage = usage, Format = format, SampleCount = 1,
            Width = (uint)w, Height = (uint)h, FaceCount = 1, ArraySize = 1, MipCount = 1,
        };
        ulong chain;
        int r = OpenXr.xrCreateSwapchain(session, &info, &chain);
        if (r != OpenXr.Success)
        {
            why = "no swapchain of " + w + "x" + h + ": " + Name(r);
            return 0;
        }
        uint count = 0;
        r = OpenXr.xrEnumerateSwapchainImages(chain, 0, &count, null);
        var gl = new OpenXr.SwapchainImageOpenGL[r == OpenXr.Success ? count : 0];
        for (int i = 0; i < gl.Length; i++) gl[i].Type = OpenXr.TypeSwapchainImageOpenGL;
        if (gl.Length > 0)
            fixed (OpenXr.SwapchainImageOpenGL* g = gl) r = OpenXr.xrEnumerateSwapchainImages(chain, count, &count, g);
        if (r != OpenXr.Success || count == 0)
        {
            OpenXr.xrDestroySwapchain(chain);
            why = "the swapchain of " + w + "x" + h + " has no images: " + Name(r);
            return 0;
        }
        images = new uint[count];
        for (int i = 0; i < count; i++) images[i] = gl[i].Image;
        why = "";
        return chain;
    }

    // Both eyes' images are taken from their swapchains first, so that the scene is walked once
    // and drawn into each; then each is saved if asked, the left one shown and both handed back.
    bool Draw(Renderer renderer)
    {
        var camera = Camera!;
        // The eyes stand where head tracking puts the head: in the head's parent's space.
        var rig = Head?.Parent ?? camera.Node.Parent;
        var rigRotation = rig?.Rotation ?? Quat.Identity;
        var rigWorld = rig?.WorldMatrix ?? Matrix4x4.Identity;
        var gl = window.Gl;
        // What is placed to fit the camera's view (the menu) fits the eyes'.
        camera.Aspect = (float)EyeWidth / EyeHeight;
        camera.FieldOfView = (views[0].Fov.Up - views[0].Fov.Down) * (180 / MathF.PI);
        for (int eye = 0; eye < 2; eye++)
        {
            var (p, q) = ToWorld(views[eye].Pose);
            var position = Vec3.Transform(p, rigWorld);
            var rotation = rigRotation * q;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var view);
            var f = views[eye].Fov;
            var projection = Camera.Projection(MathF.Tan(f.Left), MathF.Tan(f.Right), MathF.Tan(f.Up), MathF.Tan(f.Down), camera.Near, camera.Far);
            eyes[eye] = new Eye(view, projection, position, framebuffers[eye]);

            uint colour = Acquire(colourChains[eye], colourImages[eye]);
            uint depth = depthInChain && !ended ? Acquire(depthChains[eye], depthImages[eye]) : 0;
            // A session given up frees its chains with the images taken so far.
            if (ended) return false;
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffers[eye]);
            gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, colour, 0);
            if (depthInChain)
                gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, TextureTarget.Texture2D, depth, 0);
            else
                gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthStencilAttachment, RenderbufferTarget.Renderbuffer, stencils[eye]);
        }
        renderer.Render(camera.Node.Scene, eyes, camera.ClearColour, EyeWidth, EyeHeight);
        for (int eye = 0; eye < 2; eye++)
        {
            if (pictures[eye].Count > 0) Save(eye);
            // The window shows the left eye, copied while the image is still the game's.
            if (eye == 0 && !window.Offscreen) Mirror();
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
            Release(colourChains[eye]);
            if (depthInChain) Release(depthChains[eye]);

            layerViews[eye].Pose = views[eye].Pose;
            layerViews[eye].Fov = views[eye].Fov;
            depthInfos[eye].NearZ = camera.Near;
            depthInfos[eye].FarZ = camera.Far;
        }
        fixed (OpenXr.LayerDepthInfo* d = depthInfos)
            for (int eye = 0; eye < 2; eye++)
                layerViews[eye].Next = depthInChain ? d + eye : null;
        return true;
    }

    // The window shows the middle of the left eye's picture at the window's own shape, copied
    // while the image is still the game's.
    void Mirror()
    {
        var gl = window.Gl;
        int w = EyeWidth, h = EyeHeight, x = 0, y = 0;
        float shape = (float)window.Width / Math.Max(window.Height, 1);
        if (w > h * shape) (w, x) = ((int)(h * shape), (EyeWidth - (int)(h * shape)) / 2);
        else (h, y) = ((int)(w / shape), (EyeHeight - (int)(w / shape)) / 2);
        gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, framebuffers[0]);
        gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, 0);
        gl.BlitFramebuffer(x, y, x + w, y + h, 0, 0, window.Width, window.Height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Linear);
    }

    // The next image of the chain, waited for at most a second; 0 with the session given up when
    // the runtime gives none (an image acquired is handed back then).
    uint Acquire(ulong chain, uint[] images)
    {
        var acquire = new OpenXr.Header { Type = OpenXr.TypeSwapchainImageAcquireInfo };
        uint index = 0;
        int r = OpenXr.xrAcquireSwapchainImage(chain, &acquire, &index);
        if (r != OpenXr.Success || index >= images.Length)
        {
            Lose("the runtime gave no image to draw into: " + Name(r));
            return 0;
        }
        var wait = new OpenXr.SwapchainImageWaitInfo { Type = OpenXr.TypeSwapchainImageWaitInfo, Timeout = ImageWait };
        r = OpenXr.xrWaitSwapchainImage(chain, &wait);
        if (r != OpenXr.Success)
        {
            Release(chain);
            Lose("the runtime's image was not ready: " + Name(r));
            return 0;
        }
        return images[index];
    }

    const long ImageWait = 1_000_000_000;

    static void Release(ulong chain)
    {
        var release = new OpenXr.Header { Type = OpenXr.TypeSwapchainImageReleaseInfo };
        OpenXr.xrReleaseSwapchainImage(chain, &release);
    }

    // The eye's picture as it was drawn, rows from the top, into each PNG file asked for.
    void Save(int eye)
    {
        var rows = new byte[EyeWidth * EyeHeight * 3];
        Capture.ReadRows(window.Gl, framebuffers[eye], EyeWidth, EyeHeight, rows, new byte[EyeWidth * 3]);
        var png = Png.Rgb(rows, EyeWidth, EyeHeight);
        pictured[eye] = rows;
        foreach (var path in pictures[eye])
        {
            try
            {
                Files.WriteBytes(path, png);
                saved.Add(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PicturesFailed++;
                Log.Error(Tag + "the picture " + path + " could not be saved: " + e.Message);
            }
        }
        pictures[eye].Clear();
    }

    void FreeEyes()
    {
        var gl = window.Gl;
        bool current = Window.Current == window;
        for (int eye = 0; eye < 2; eye++)
        {
            if (colourChains[eye] != 0) OpenXr.xrDestroySwapchain(colourChains[eye]);
            if (depthChains[eye] != 0) OpenXr.xrDestroySwapchain(depthChains[eye]);
            if (current && framebuffers[eye] != 0) gl.DeleteFramebuffer(framebuffers[eye]);
            if (current && stencils[eye] != 0) gl.DeleteRenderbuffer(stencils[eye]);
            colourChains[eye] = depthChains[eye] = 0;
            framebuffers[eye] = stencils[eye] = 0;
        }
        EyeWidth = EyeHeight = 0;
    }
}
