namespace Zarn10.Platform;

/// <summary>
/// The top-level nodes and the cameras that draw them. A scene belongs to the thread that made it
/// (<see cref="Main"/> to the main thread): a worker builds in a scene of its own, and only the
/// owner adds nodes or cameras to it. Taking a node out is left to whoever holds it.
/// </summary>
public sealed class Scene
{
    /// <summary>The scene of the running program, the one the frame draws.</summary>
    public static readonly Scene Main = new(MainOwner);

    // No managed thread has id 0: it stands for the main thread, whichever is pinned.
    const int MainOwner = 0;

    public readonly List<Node> Roots = new();
    public readonly List<Camera> Cameras = new();

    readonly int owner;

    /// <summary>A scene of the calling thread's own.</summary>
    public Scene() : this(Environment.CurrentManagedThreadId) { }

    Scene(int owner) => this.owner = owner;

    /// <summary>True on the thread the scene belongs to.</summary>
    public bool Owned => owner == MainOwner ? MainThread.IsCurrent : owner == Environment.CurrentManagedThreadId;

    /// <summary>Throws, when checking is on, unless the caller owns the scene.</summary>
    internal void Check(string call)
    {
        if (MainThread.Checking && !Owned)
            throw MainThread.Refused(call, owner == MainOwner ? "the main thread's scene" : $"the scene of thread {owner}");
    }
}
