namespace Zarn10.Platform;

/// <summary>The top-level nodes and the cameras that draw them.</summary>
public sealed class Scene
{
    /// <summary>The scene of the running program; a node made without parent or scene joins it.</summary>
    public static readonly Scene Main = new();

    public readonly List<Node> Roots = new();
    public readonly List<Camera> Cameras = new();
}
