using Silk.NET.OpenGL;

namespace Zarn10.Platform;

/// <summary>
/// Vertices with normals and colours and one triangle list, 16- or 32-bit indices, and explicit
/// bounds. The data stays on the CPU side until the mesh is uploaded or first drawn; refilling it
/// marks it for upload again. Arrays keep their capacity, so refilling with no more vertices
/// allocates nothing; a mesh made with a <see cref="MeshArrays"/> takes its arrays from that
/// store and gives them back when destroyed. A mesh may be made and filled on any thread; its GL
/// side is the main thread's.
/// </summary>
public sealed unsafe class Mesh
{
    // Meshes are made on workers too (a circuit built in the background), so the count is atomic.
    static int live;

    /// <summary>Meshes made and not yet destroyed; a leak shows here.</summary>
    public static int Live => Volatile.Read(ref live);

    public string Name;
    /// <summary>Refilled often (every frame or so): kept in buffers meant for frequent updates.</summary>
    public bool ChangesOften;
    public Bounds Bounds;

    Vec3[] points = [];
    Vec3[] normals = [];
    Rgba[] colours = [];
    int[] indices = [];
    int vertexCount, normalCount, colourCount, indexCount;
    bool wide;
    readonly MeshArrays? store;

    // GL side, made on the first draw.
    GL? gl;
    uint vao, pointBuffer, normalBuffer, colourBuffer, indexBuffer;
    bool dirty = true;
    // What a send converts or fills in on its way, shared by every mesh: sending is the main thread's alone.
    static ushort[] shortScratch = [];
    static byte[] fillScratch = [];

    /// <summary>A mesh whose arrays come from <paramref name="arrays"/> when given, and go back there when it is destroyed.</summary>
    public Mesh(string name = "", MeshArrays? arrays = null)
    {
        Name = name;
        store = arrays;
        Interlocked.Increment(ref live);
    }

    public bool Destroyed { get; private set; }
    public int VertexCount => vertexCount;
    /// <summary>Entries of the triangle list (three per triangle).</summary>
    public int IndexCount => indexCount;
    /// <summary>Indices are 32-bit; otherwise 16-bit, so no index may exceed 65535.</summary>
    public bool Wide
    {
        get => wide;
        set
        {
            if (!value)
                for (int i = 0; i < indexCount; i++)
                    if (indices[i] > ushort.MaxValue)
                        throw new InvalidOperationException($"mesh \"{Name}\" has index {indices[i]}, too large for 16 bits");
            wide = value;
            dirty = true;
        }
    }

    public ReadOnlySpan<Vec3> Points => points.AsSpan(0, vertexCount);
    public ReadOnlySpan<Vec3> Normals => normals.AsSpan(0, normalCount);
    public ReadOnlySpan<Rgba> Colours => colours.AsSpan(0, colourCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    /// <summary>Empties the mesh; its name, index width and buffers stay.</summary>
    public void Clear()
    {
        vertexCount = normalCount = colourCount = indexCount = 0;
        Bounds = default;
        dirty = true;
    }

    /// <summary>Replaces the vertices. Normals, colours and triangles must follow for the new count.</summary>
    public void SetPoints(ReadOnlySpan<Vec3> source)
    {
        Fit(ref points, source.Length);
        source.CopyTo(points);
        vertexCount = source.Length;
        if (normalCount != vertexCount) normalCount = 0;
        if (colourCount != vertexCount) colourCount = 0;
        dirty = true;
    }

    public void SetNormals(ReadOnlySpan<Vec3> source)
    {
        Matches(source.Length, "normals");
        Fit(ref normals, source.Length);
        source.CopyTo(normals);
        normalCount = source.Length;
        dirty = true;
    }

    public void SetColours(ReadOnlySpan<Rgba> source)
    {
        Matches(source.Length, "colours");
        Fit(ref colours, source.Length);
        source.CopyTo(colours);
        colourCount = source.Length;
        dirty = true;
    }

    /// <summary>Replaces the triangle list; every index must name a vertex and fit the index width.</summary>
    public void SetTriangles(ReadOnlySpan<int> source)
    {
        if (source.Length % 3 != 0)
            throw new ArgumentException($"mesh \"{Name}\": {source.Length} indices are not whole triangles");
        int limit = wide ? vertexCount : Math.Min(vertexCount, ushort.MaxValue + 1);
        foreach (int i in source)
            if ((uint)i >= (uint)limit)
                throw new ArgumentException(i < vertexCount
                    ? $"mesh \"{Name}\": index {i} needs 32-bit indices"
                    : $"mesh \"{Name}\": index {i} is not below the vertex count {vertexCount}");
        Fit(ref indices, source.Length);
        source.CopyTo(indices);
        indexCount = source.Length;
        dirty = true;
    }

    /// <summary>Sets the bounds to the box around the vertices (zero for none).</summary>
    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            Bounds = default;
            return;
        }
        var min = points[0];
        var max = min;
        for (int i = 1; i < vertexCount; i++)
        {
            min = Vec3.Min(min, points[i]);
            max = Vec3.Max(max, points[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    void Matches(int length, string what)
    {
        if (length != vertexCount)
            throw new ArgumentException($"mesh \"{Name}\": {length} {what} for {vertexCount} vertices");
    }

    void Fit<T>(ref T[] array, int length)
    {
        if (array.Length >= length) return;
        if (store == null)
        {
            array = new T[Math.Max(length, array.Length * 2)];
            return;
        }
        store.Give(array);
        array = store.Take<T>(length);
    }

    static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
    }

    /// <summary>Frees the GL buffers; the mesh can no longer be drawn.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        // Buffers belong to a context; once that is gone there is nothing left to free. A mesh
        // never sent (a build given up on its worker) has none, and is freed on any thread.
        var owner = gl != null && Window.Current?.Gl == gl ? gl : null;
        if (owner != null) MainThread.Check("Mesh.Destroy");
        Destroyed = true;
        Interlocked.Decrement(ref live);
        if (owner != null)
        {
            owner.DeleteVertexArray(vao);
            owner.DeleteBuffer(pointBuffer);
            owner.DeleteBuffer(normalBuffer);
            owner.DeleteBuffer(colourBuffer);
            owner.DeleteBuffer(indexBuffer);
        }
        gl = null;
        if (store != null)
        {
            store.Give(points);
            store.Give(normals);
            store.Give(colours);
            store.Give(indices);
        }
        points = normals = [];
        colours = [];
        indices = [];
        vertexCount = normalCount = colourCount = indexCount = 0;
    }

    /// <summary>
    /// Sends the mesh to the current window's context now, so that its first draw has nothing left
    /// to send; without a context it waits for its first draw. Main thread only, like all GL.
    /// </summary>
    public void Upload()
    {
        MainThread.Check("Mesh.Upload");
        var gl = Window.Current?.Gl;
        if (gl == null || Destroyed) return;
        Bind(gl);
        gl.BindVertexArray(0);
    }

    /// <summary>What the mesh holds is on the GPU as it is: a draw has nothing to send.</summary>
    internal bool Sent => gl != null && !dirty;

    /// <summary>Binds the mesh for drawing, uploading it first when it changed.</summary>
    internal void Bind(GL gl)
    {
        MainThread.Check("Mesh.Bind");
        if (this.gl != gl)
        {
            this.gl = gl;
            vao = gl.GenVertexArray();
            pointBuffer = gl.GenBuffer();
            normalBuffer = gl.GenBuffer();
            colourBuffer = gl.GenBuffer();
            indexBuffer = gl.GenBuffer();
            gl.BindVertexArray(vao);
            Attribute(gl, pointBuffer, 0, 3, VertexAttribPointerType.Float, false);
            Attribute(gl, normalBuffer, 1, 3, VertexAttribPointerType.Float, false);
            Attribute(gl, colourBuffer, 2, 4, VertexAttribPointerType.UnsignedByte, true);
            gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, indexBuffer);
            dirty = true;
        }
        else gl.BindVertexArray(vao);
        if (dirty) Send(gl);
    }

    static void Attribute(GL gl, uint buffer, uint slot, int size, VertexAttribPointerType type, bool normalised)
    {
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, buffer);
        gl.EnableVertexAttribArray(slot);
        gl.VertexAttribPointer(slot, size, type, normalised, 0, (void*)0);
    }

    void Send(GL gl)
    {
        var usage = ChangesOften ? BufferUsageARB.DynamicDraw : BufferUsageARB.StaticDraw;
        Fill<Vec3>(gl, pointBuffer, BufferTargetARB.ArrayBuffer, points, vertexCount, usage);
        // Missing normals or colours draw as zero normals and white, not as stale data.
        if (normalCount == vertexCount) Fill<Vec3>(gl, normalBuffer, BufferTargetARB.ArrayBuffer, normals, vertexCount, usage);
        else FillConstant(gl, normalBuffer, vertexCount * sizeof(Vec3), 0, usage);
        if (colourCount == vertexCount) Fill<Rgba>(gl, colourBuffer, BufferTargetARB.ArrayBuffer, colours, vertexCount, usage);
        else FillConstant(gl, colourBuffer, vertexCount * sizeof(Rgba), 255, usage);
        if (wide) Fill<int>(gl, indexBuffer, BufferTargetARB.ElementArrayBuffer, indices, indexCount, usage);
        else
        {
            Grow(ref shortScratch, indexCount);
            for (int i = 0; i < indexCount; i++) shortScratch[i] = (ushort)indices[i];
            Fill<ushort>(gl, indexBuffer, BufferTargetARB.ElementArrayBuffer, shortScratch, indexCount, usage);
        }
        dirty = false;
    }

    static void Fill<T>(GL gl, uint buffer, BufferTargetARB target, T[] data, int count, BufferUsageARB usage) where T : unmanaged
    {
        gl.BindBuffer(target, buffer);
        fixed (T* p = data)
            gl.BufferData(target, (nuint)(count * sizeof(T)), p, usage);
    }

    void FillConstant(GL gl, uint buffer, int bytes, byte value, BufferUsageARB usage)
    {
        Grow(ref fillScratch, bytes);
        fillScratch.AsSpan(0, bytes).Fill(value);
        Fill<byte>(gl, buffer, BufferTargetARB.ArrayBuffer, fillScratch, bytes, usage);
    }

    /// <summary>Draws the bound mesh's triangles.</summary>
    internal void Draw(GL gl)
    {
        if (indexCount == 0) return;
        gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount,
            wide ? DrawElementsType.UnsignedInt : DrawElementsType.UnsignedShort, (void*)0);
    }

    public override string ToString() => Name;
}
