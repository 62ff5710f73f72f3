namespace Zarn10.Platform;

/// <summary>
/// A shader with its own property values (floats and colours) and a render queue. Nodes that
/// share a material share its values; a node's tint overrides "_Tint" alone. Every node is its
/// own draw call, so there is no instancing to switch.
/// </summary>
public sealed class Material
{
    public string Name;
    static int made;
    // A small number of its own, for grouping draws by state. A material may be made on any
    // thread (its setters are the main thread's), so the count is atomic.
    internal readonly int Serial = Interlocked.Increment(ref made);
    public readonly Shader Shader;

    int queue = -1;
    int[] propertyIds = new int[4];
    Vector4[] values = new Vector4[4];
    int count;

    // Bumped on every change so the renderer knows when its uniforms are stale.
    internal int Version;

    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>The render queue: the shader's unless set here.</summary>
    public int Queue
    {
        get => queue >= 0 ? queue : Shader.Queue;
        set
        {
            MainThread.Check("Material.Queue");
            queue = value;
        }
    }

    public void SetFloat(int id, float value) => Set(id, new Vector4(value, 0, 0, 0), "Material.SetFloat");
    public void SetFloat(string name, float value) => SetFloat(Shader.Id(name), value);
    public void SetColour(int id, Vector4 value) => Set(id, value, "Material.SetColour");
    public void SetColour(string name, Vector4 value) => SetColour(Shader.Id(name), value);

    public float GetFloat(int id) => Get(id, out var v) ? v.X : 0;
    public Vector4 GetColour(int id) => Get(id, out var v) ? v : default;

    void Set(int id, Vector4 value, string call)
    {
        // The renderer reads the values as it draws.
        MainThread.Check(call);
        for (int i = 0; i < count; i++)
            if (propertyIds[i] == id)
            {
                values[i] = value;
                Version++;
                return;
            }
        if (count == propertyIds.Length)
        {
            Array.Resize(ref propertyIds, count * 2);
            Array.Resize(ref values, count * 2);
        }
        propertyIds[count] = id;
        values[count++] = value;
        Version++;
    }

    internal bool Get(int id, out Vector4 value)
    {
        for (int i = 0; i < count; i++)
            if (propertyIds[i] == id)
            {
                value = values[i];
                return true;
            }
        value = default;
        return false;
    }

    public override string ToString() => Name;
}
