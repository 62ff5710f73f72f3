using Silk.NET.OpenGL;

namespace Zarn10.Platform;

/// <summary>
/// Draws a camera's scene: walks the shown nodes, culls each mesh's bounds against the view,
/// draws the opaque queues (below 3000) grouped by shader and material, then the queues from
/// 3000 up in order, each back to front. A triangle whose corners run clockwise on screen faces
/// the viewer; the others are culled unless the shader draws both faces. A headset's eyes share
/// one walk, cull and sort, and each is drawn from it. Once its lists have grown to the scene, a
/// frame allocates nothing.
/// </summary>
public sealed unsafe class Renderer
{
    readonly GL gl;
    Node[] nodes = new Node[256];
    ulong[] keys = new ulong[256];
    int[] order = new int[256];
    int count;
    // Six planes for each eye's frustum, and each eye's world to clip space.
    Vector4[] planes = new Vector4[12];
    Matrix4x4[] viewProjs = new Matrix4x4[2];
    int frustums;
    // Where the transparent queues are sorted from: the eye, or the eyes' midpoint.
    Vec3 from;
    static readonly int TintId = Shader.Id("_Tint");

    // What the context holds now, so unchanged state is not set again.
    Shader? shader;
    Material? material;
    Vector4? tint;
    int materialVersion;
    Blend blend;
    bool cullBack, depthWrite, stencilOnce;
    // The eye being drawn.
    Matrix4x4 viewProj;
    Vec3 eye;

    /// <summary>Nodes drawn and nodes culled by the last frame, and the triangles of the nodes drawn.</summary>
    public int Drawn { get; private set; }
    public int Culled { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Draws with the window's context.</summary>
    public Renderer(Window window) : this(window.Gl) { }

    // Any GL will do: the benchmarks hand in one whose entry points do nothing.
    internal Renderer(GL gl) => this.gl = gl;

    /// <summary>Draws into the window's own framebuffer.</summary>
    public void Render(Camera camera, Window window) => Render(camera, window.Width, window.Height, 0);

    /// <summary>Clears and draws the camera's view into a framebuffer of the given size.</summary>
    public void Render(Camera camera, int width, int height, uint framebuffer)
    {
        Collect(camera, (float)width / Math.Max(height, 1));
        Draw(camera.ClearColour, width, height, framebuffer);
        Release();
    }

    /// <summary>Clears and draws the scene as each eye sees it into the eye's framebuffer, all of
    /// one size: a headset's eyes, each with a pose and field of view of its own. The scene is
    /// walked, culled and sorted once for all of them; a node any eye sees is drawn for each, and
    /// where it falls outside one eye's view GL clips it.</summary>
    public void Render(Scene scene, ReadOnlySpan<Eye> eyes, Vector4 clear, int width, int height)
    {
        if (eyes.IsEmpty) throw new ArgumentException("no eye to draw", nameof(eyes));
        if (viewProjs.Length < eyes.Length)
        {
            viewProjs = new Matrix4x4[eyes.Length];
            planes = new Vector4[6 * eyes.Length];
        }
        var mid = Vec3.Zero;
        for (int i = 0; i < eyes.Length; i++)
        {
            viewProjs[i] = eyes[i].View * eyes[i].Projection;
            Frustum(i, viewProjs[i]);
            mid += eyes[i].Position;
        }
        frustums = eyes.Length;
        // The eyes are a few centimetres apart: back to front from their midpoint is back to
        // front for each.
        Collect(scene, mid / eyes.Length);
        for (int i = 0; i < eyes.Length; i++)
        {
            viewProj = viewProjs[i];
            eye = eyes[i].Position;
            Draw(clear, width, height, eyes[i].Framebuffer);
        }
        Release();
    }

    void Draw(Vector4 c, int width, int height, uint framebuffer)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        gl.Viewport(0, 0, (uint)width, (uint)height);
        gl.ClearColor(c.X, c.Y, c.Z, c.W);
        gl.DepthMask(true);
        gl.StencilMask(0xFF);
        gl.ClearStencil(0);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
        Submit();
    }

    /// <summary>Finds the visible nodes and puts them in drawing order.</summary>
    internal void Collect(Camera camera, float aspect)
    {
        camera.Aspect = aspect;
        viewProj = camera.View() * camera.Projection(aspect);
        eye = camera.Node.Position;
        Frustum(0, viewProj);
        frustums = 1;
        Collect(camera.Node.Scene, eye);
    }

    // The six planes, facing in, of a view's frustum, kept as the given eye's six.
    void Frustum(int frustum, in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        int at = 6 * frustum;
        planes[at] = c3 + c0;
        planes[at + 1] = c3 - c0;
        planes[at + 2] = c3 + c1;
        planes[at + 3] = c3 - c1;
        planes[at + 4] = c3 + c2;
        planes[at + 5] = c3 - c2;
    }

    void Collect(Scene scene, Vec3 sortFrom)
    {
        from = sortFrom;
        count = 0;
        Culled = 0;
        Triangles = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], Matrix4x4.Identity, false);
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(keys, order, 0, count);
        Drawn = count;
    }

    void Walk(Node node, in Matrix4x4 parent, bool hasParent)
    {
        if (!node.Shown) return;
        var local = node.LocalMatrix;
        node.World = hasParent ? local * parent : local;
        var mesh = node.Mesh;
        var mat = node.Material;
        if (mesh != null && mat != null && !mesh.Destroyed && mesh.IndexCount > 0)
        {
            if (Visible(mesh.Bounds, node.World, out float distance))
            {
                Add(node, mat, distance);
                Triangles += mesh.IndexCount / 3;
            }
            else Culled++;
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Walk(children[i], node.World, true);
    }

    bool Visible(in Bounds bounds, in Matrix4x4 w, out float distance)
    {
        var centre = Vec3.Transform(bounds.Centre, w);
        var e = bounds.Extents;
        var extents = new Vec3(
            MathF.Abs(w.M11) * e.X + MathF.Abs(w.M21) * e.Y + MathF.Abs(w.M31) * e.Z,
            MathF.Abs(w.M12) * e.X + MathF.Abs(w.M22) * e.Y + MathF.Abs(w.M32) * e.Z,
            MathF.Abs(w.M13) * e.X + MathF.Abs(w.M23) * e.Y + MathF.Abs(w.M33) * e.Z);
        distance = Vec3.DistanceSquared(centre, from);
        // Kept when inside any eye's frustum: for a headset, the union of its two views. Unlike
        // one frustum about both eyes it needs nothing of how they sit (side by side, canted),
        // and costs a second test only for what the first eye culls.
        for (int f = 0; f < frustums; f++)
            if (Inside(6 * f, centre, extents)) return true;
        return false;
    }

    // Inside the frustum whose planes start at first, or reaching into it.
    bool Inside(int first, Vec3 centre, Vec3 extents)
    {
        for (int i = first; i < first + 6; i++)
        {
            var p = planes[i];
            float reach = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W + reach < 0) return false;
        }
        return true;
    }

    void Add(Node node, Material mat, float distance)
    {
        if (count == nodes.Length)
        {
            Array.Resize(ref nodes, count * 2);
            Array.Resize(ref keys, count * 2);
            Array.Resize(ref order, count * 2);
        }
        ulong queue = (ulong)Math.Clamp(mat.Queue, 0, 0xFFFF) << 48;
        ulong rest;
        if (mat.Queue < Shader.Transparent)
            rest = (ulong)((uint)mat.Shader.Serial & 0xFFF) << 36 | (ulong)((uint)mat.Serial & 0xFFFF) << 20 | ((uint)count & 0xFFFFF);
        else
            // Far first: the distance's bits order like the distance itself, so invert them.
            rest = (ulong)~BitConverter.SingleToUInt32Bits(distance) << 16 | ((uint)count & 0xFFFF);
        keys[count] = queue | rest;
        nodes[count++] = node;
    }

    void Submit()
    {
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.FrontFace(FrontFaceDirection.CW);
        gl.CullFace(TriangleFace.Back);
        gl.Enable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.DepthMask(true);
        gl.Disable(EnableCap.StencilTest);
        gl.StencilFunc(StencilFunction.Equal, 0, 0xFF);
        gl.StencilOp(StencilOp.Keep, StencilOp.Keep, StencilOp.Incr);
        cullBack = depthWrite = true;
        stencilOnce = false;
        blend = Blend.Off;
        shader = null;
        material = null;
        tint = null;

        for (int i = 0; i < count; i++)
        {
            var node = nodes[order[i]];
            var mat = node.Material!;
            if (mat.Shader != shader) UseShader(mat.Shader);
            if (mat != material || mat.Version != materialVersion || node.Tint != tint) UseMaterial(mat, node.Tint);
            var world = node.World;
            if (shader!.ModelAt >= 0) gl.UniformMatrix4(shader.ModelAt, 1, false, (float*)&world);
            node.Mesh!.Bind(gl);
            node.Mesh.Draw(gl);
        }
        gl.BindVertexArray(0);
    }

    // Leave no node behind that the next frame might not see.
    void Release() => Array.Clear(nodes, 0, count);

    void UseShader(Shader s)
    {
        shader = s;
        material = null;
        gl.UseProgram(s.Program);
        var vp = viewProj;
        if (s.ViewProjAt >= 0) gl.UniformMatrix4(s.ViewProjAt, 1, false, (float*)&vp);
        if (s.EyeAt >= 0) gl.Uniform3(s.EyeAt, eye.X, eye.Y, eye.Z);
        if (s.Blend != blend)
        {
            blend = s.Blend;
            if (blend == Blend.Off) gl.Disable(EnableCap.Blend);
            else
            {
                gl.Enable(EnableCap.Blend);
                if (blend == Blend.Alpha) gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
                else gl.BlendFunc(BlendingFactor.One, BlendingFactor.One);
            }
        }
        if (s.CullBack != cullBack)
        {
            cullBack = s.CullBack;
            if (cullBack) gl.Enable(EnableCap.CullFace);
            else gl.Disable(EnableCap.CullFace);
        }
        if (s.StencilOnce != stencilOnce)
        {
            stencilOnce = s.StencilOnce;
            if (stencilOnce) gl.Enable(EnableCap.StencilTest);
            else gl.Disable(EnableCap.StencilTest);
        }
        if (s.DepthWrite != depthWrite)
        {
            depthWrite = s.DepthWrite;
            gl.DepthMask(depthWrite);
        }
    }

    void UseMaterial(Material mat, Vector4? nodeTint)
    {
        material = mat;
        materialVersion = mat.Version;
        tint = nodeTint;
        var uniforms = shader!.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            Vector4 v;
            if (u.Id == TintId && nodeTint.HasValue) v = nodeTint.Value;
            else if (!mat.Get(u.Id, out v) && !Shader.Global(u.Id, out v) && !shader.Default(u.Id, out v)) v = default;
            if (u.IsFloat) gl.Uniform1(u.Location, v.X);
            else gl.Uniform4(u.Location, v.X, v.Y, v.Z, v.W);
        }
    }
}
