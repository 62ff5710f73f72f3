namespace Zarn10.Platform;

/// <summary>
/// A scene node: a local position, rotation and scale under its parent, shown or hidden (a hidden
/// node hides its subtree), and optionally something to draw: a mesh with a material, and a tint
/// that overrides the material's "_Tint" for this node alone. A top-level node is made in its
/// scene, a child under its parent, by the thread that owns that scene.
/// </summary>
public sealed class Node
{
    public string Name;
    public Vec3 LocalPosition;
    public Quat LocalRotation = Quat.Identity;
    public Vec3 LocalScale = Vec3.One;
    /// <summary>Hides this node and everything under it when false.</summary>
    public bool Shown = true;

    public Mesh? Mesh;
    public Material? Material;
    /// <summary>This node's own "_Tint", drawn in place of the material's.</summary>
    public Vector4? Tint;
    /// <summary>The camera this node carries, if any.</summary>
    public Camera? Camera { get; internal set; }

    readonly List<Node> children = new();
    Node? parent;
    Scene scene;

    // The world matrix of the last walk of the renderer; a node's own getters do not rely on it.
    internal Matrix4x4 World;

    /// <summary>A top-level node of <paramref name="scene"/>; only the scene's own thread adds one.</summary>
    public Node(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Check("new Node");
        Name = name;
        this.scene = scene;
        scene.Roots.Add(this);
    }

    /// <summary>A node under <paramref name="parent"/>, in its scene; only that scene's own thread adds one.</summary>
    public Node(string name, Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.scene.Check("new Node");
        Name = name;
        scene = parent.scene;
        this.parent = parent;
        parent.children.Add(this);
    }

    public Node? Parent => parent;
    public IReadOnlyList<Node> Children => children;
    internal List<Node> ChildList => children;
    public Scene Scene => scene;
    public bool Destroyed { get; private set; }

    /// <summary>Shown, and so are all its ancestors.</summary>
    public bool ShownInScene
    {
        get
        {
            for (Node? n = this; n != null; n = n.parent)
                if (!n.Shown) return false;
            return true;
        }
    }

    /// <summary>Hangs the node under another (or at the top, for null), keeping its local placement.</summary>
    public void SetParent(Node? newParent)
    {
        for (Node? n = newParent; n != null; n = n.parent)
            if (n == this) throw new ArgumentException($"node \"{Name}\" cannot hang under its own subtree");
        var target = newParent?.scene ?? scene;
        target.Check("Node.SetParent");
        Detach();
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else target.Roots.Add(this);
        SetScene(this, target);
    }

    /// <summary>Moves a top-level node with its subtree into another scene: a subtree built apart,
    /// away from the frame, joins the drawn scene in one step.</summary>
    public void MoveTo(Scene target)
    {
        if (parent != null) throw new InvalidOperationException($"node \"{Name}\" hangs under \"{parent.Name}\": only a top-level node moves to another scene");
        // A worker's subtree joins the drawn scene on the drawn scene's thread.
        target.Check("Node.MoveTo");
        scene.Roots.Remove(this);
        target.Roots.Add(this);
        SetScene(this, target);
    }

    static void SetScene(Node top, Scene scene)
    {
        foreach (var node in top.Descendants())
        {
            if (node.Camera != null && node.scene != scene)
            {
                node.scene.Cameras.Remove(node.Camera);
                scene.Cameras.Add(node.Camera);
            }
            node.scene = scene;
        }
    }

    void Detach()
    {
        if (parent != null) parent.children.Remove(this);
        else scene.Roots.Remove(this);
        parent = null;
    }

    /// <summary>
    /// The node itself, then every node under it, depth first: each node before its children, the
    /// children in order. The one walk of a tree, for load-time work (gathering or freeing meshes,
    /// moving or destroying a subtree); it allocates, so the renderer's walk, which also carries
    /// the world matrices down and skips hidden subtrees, is its own. The tree must not change
    /// while it is walked.
    /// </summary>
    public IEnumerable<Node> Descendants()
    {
        var todo = new Stack<Node>();
        todo.Push(this);
        while (todo.Count > 0)
        {
            var node = todo.Pop();
            yield return node;
            for (int i = node.children.Count - 1; i >= 0; i--) todo.Push(node.children[i]);
        }
    }

    /// <summary>Local scale, then rotation, then position, as a matrix (row vectors).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;

    public Quat Rotation
    {
        get => parent == null ? LocalRotation : parent.Rotation * LocalRotation;
        set => LocalRotation = parent == null ? value : Quat.Normalize(Quat.Inverse(parent.Rotation) * value);
    }

    public Vec3 Position
    {
        get => parent == null ? LocalPosition : Vec3.Transform(LocalPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.WorldMatrix, out var inverse);
                LocalPosition = Vec3.Transform(value, inverse);
            }
        }
    }

    /// <summary>The node's +z in the world.</summary>
    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Up => Vec3.Transform(Vec3.UnitY, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);

    /// <summary>Takes the node and its subtree out of the scene. Meshes are left to their owner.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Detach();
        foreach (var node in Descendants())
        {
            node.Destroyed = true;
            if (node.Camera != null) node.scene.Cameras.Remove(node.Camera);
        }
    }

    public override string ToString() => Name;
}
