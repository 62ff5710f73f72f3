/*
 * Runs each guarded call on a worker, where it must throw and change nothing, then on the pinned
 * test thread, where it must work. Make turns a row's name into a Subject with the call and a
 * probe of its effect, and OnWorker runs a call on a new thread and returns what it threw. The
 * other tests cover where the rule gives way: an id already known, checking switched off, and a
 * scene the worker made itself. Nodes and meshes noted in made and meshes are destroyed by
 * Dispose.
 */
namespace Zarn10.Platform.Tests;

/// <summary>What belongs to the main thread refuses a worker, naming the call, and leaves no trace;
/// the main thread makes the same call. A worker's own scene is its own to build in.</summary>
[Collection("GL")]
public sealed class MainThreadTests : IDisposable
{
    static readonly Rgba Red = new(255, 0, 0);

    readonly GlContext gl;
    readonly Shader shader;
    // A global of these tests' own: no drawing test reads it.
    readonly int global;
    // Made on the main thread, so it is the main thread's.
    readonly Scene scene = new();
    /// <summary>
    /// Nodes for Dispose to destroy. A child left out of the list goes with its parent.
    /// </summary>
    readonly List<Node> made = [];
    readonly List<Mesh> meshes = [];
    /// <summary>
    /// Raised for each Shader.SetGlobal subject, so that the refused call and the allowed one write
    /// different values.
    /// </summary>
    float next;

    public MainThreadTests(GlContext gl)
    {
        this.gl = gl;
        // The tests' thread holds the GL context: it is the main thread here.
        MainThread.Pin();
        shader = new Shader("flat", GlContext.Flat);
        // Registered on the pinned thread, because a worker may look up a known name but not add a
        // new one. The rows can then fail only for the call they test.
        global = Shader.Id("_MainThreadTestGlobal");
    }

    public void Dispose()
    {
        // Some nodes here have already gone with a parent listed before them, and the Mesh.Destroy
        // row leaves a destroyed mesh in its list, so a second Destroy must do no harm.
        foreach (var node in made) node.Destroy();
        foreach (var mesh in meshes) mesh.Destroy();
    }

    /// <summary>What a call throws on a thread of its own; null when it went through.</summary>
    static Exception? OnWorker(Action call)
    {
        Exception? thrown = null;
        var worker = new Thread(() =>
        {
            // An exception that escaped a thread would end the test process, so it is caught and
            // carried back.
            try
            {
                call();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        worker.Start();
        // The join makes sure the call has ended and its result can be seen before thrown is read.
        worker.Join();
        return thrown;
    }

    /// <summary>A checked call on a fresh subject made on the main thread: the name it is refused
    /// under, the call, and whether it has taken effect.</summary>
    sealed record Subject(string Name, Action Call, Func<bool> Done);

    /// <summary>
    /// Each call builds a new subject, so nothing is shared between the refused run and the allowed
    /// one. The preparation runs on the caller's thread and only Call goes to the worker. The name
    /// is the row itself, except in rows that describe a place in the scene.
    /// </summary>
    Subject Make(string row)
    {
        switch (row)
        {
            case "Shader.Id":
            {
                // A name known already would be found on a worker too, so each subject needs one
                // never used before.
                string name = "_Fresh" + Guid.NewGuid().ToString("N");
                int id = -1;
                // The -1 means the call never finished, and testing it first keeps it from
                // reaching NameOf.
                return new(row, () => id = Shader.Id(name), () => id >= 0 && Shader.NameOf(id) == name);
            }
            case "new Shader":
            {
                // This local hides the field made, so the shader is not on the list that Dispose
                // works through.
                Shader? made = null;
                return new(row, () => made = new Shader("flat", GlContext.Flat), () => made != null);
            }
            case "Shader.SetGlobal":
            {
                var value = new Vector4(++next, 1, 2, 3);
                return new(row, () => Shader.SetGlobal(global, value), () => Shader.GetGlobal(global) == value);
            }
            case "Shader.GetGlobal":
            {
                // Set to ones while read starts as zeros, so the probe can hold only once the read
                // has happened.
                Shader.SetGlobal(global, Vector4.One);
                var read = Vector4.Zero;
                return new(row, () => read = Shader.GetGlobal(global), () => read == Vector4.One);
            }
            case "Material.SetFloat":
            {
                var material = new Material(shader);
                return new(row, () => material.SetFloat(global, 0.5f), () => material.GetFloat(global) == 0.5f);
            }
            case "Material.SetColour":
            {
                var material = new Material(shader);
                return new(row, () => material.SetColour(global, Vector4.One), () => material.GetColour(global) == Vector4.One);
            }
            case "Material.Queue":
            {
                var material = new Material(shader);
                return new(row, () => material.Queue = 3100, () => material.Queue == 3100);
            }
            case "new Node at the top of the main thread's scene":
            {
                Node? node = null;
                // When the constructor throws, neither the assignment nor the Add takes place, so
                // node stays null and is not found among the roots.
                return new("new Node", () => made.Add(node = new Node("top", scene)), () => scene.Roots.Contains(node!));
            }
            case "new Node under a node of the main thread's scene":
            {
                var top = Keep(new Node("top", scene));
                return new("new Node", () => new Node("child", top), () => top.Children.Count == 1);
            }
            case "Node.SetParent to the top of the main thread's scene":
            {
                // The inner Keep runs first, so top is listed before child. The child must start
                // under a parent for the move to the top to change anything.
                var child = Keep(new Node("child", Keep(new Node("top", scene))));
                return new("Node.SetParent", () => child.SetParent(null), () => scene.Roots.Contains(child));
            }
            case "new Camera in the main thread's scene":
            {
                var eye = Keep(new Node("eye", scene));
                // Both the node and the scene must know the camera. The null test comes first
                // because a refused call leaves the node without one.
                return new("new Camera", () => new Camera(eye), () => eye.Camera != null && scene.Cameras.Contains(eye.Camera));
            }
            case "Mesh.Upload":
            {
                var mesh = Square();
                return new(row, mesh.Upload, () => mesh.Sent);
            }
            case "Mesh.Bind":
            {
                var mesh = Square();
                return new(row, () =>
                {
                    // Binding also sends an unsent mesh, which is what the probe looks at. On the
                    // worker this throws, so the GL call after it is not reached on a thread
                    // without the context.
                    mesh.Bind(gl.Window.Gl);
                    // Unbinds the vertex array so that later GL calls do not alter this mesh's.
                    gl.Window.Gl.BindVertexArray(0);
                }, () => mesh.Sent);
            }
            case "Mesh.Destroy":
            {
                // Sent, it has buffers to free (one never sent is freed on any thread).
                var mesh = Square();
                mesh.Upload();
                return new(row, mesh.Destroy, () => mesh.Destroyed);
            }
            case "Preferences.SetInt":
            {
                var prefs = new Preferences(null);
                return new(row, () => prefs.SetInt("aid", 2), () => prefs.GetInt("aid") == 2);
            }
            case "Preferences.SetFloat":
            {
                var prefs = new Preferences(null);
                return new(row, () => prefs.SetFloat("best", 81.5f), () => prefs.GetFloat("best") == 81.5f);
            }
            case "Preferences.SetText":
            {
                var prefs = new Preferences(null);
                return new(row, () => prefs.SetText("circuit", "Kestrel Downs"), () => prefs.GetText("circuit") == "Kestrel Downs");
            }
            case "Preferences.DeleteKey":
            {
                var prefs = new Preferences(null);
                // Without the key in place the probe would hold before the call was made.
                prefs.SetInt("aid", 2);
                return new(row, () => prefs.DeleteKey("aid"), () => !prefs.HasKey("aid"));
            }
            default:
                // A misspelt row fails here instead of passing untested.
                throw new ArgumentException("no such row: " + row);
        }
    }

    /// <summary>
    /// Hands the node back so that it can wrap a constructor inside another expression.
    /// </summary>
    Node Keep(Node node)
    {
        made.Add(node);
        return node;
    }

    Mesh Square()
    {
        var mesh = GlContext.Square(Red);
        meshes.Add(mesh);
        return mesh;
    }

    [Theory]
    [InlineData("Shader.Id")]
    [InlineData("new Shader")]
    [InlineData("Shader.SetGlobal")]
    [InlineData("Shader.GetGlobal")]
    [InlineData("Material.SetFloat")]
    [InlineData("Material.SetColour")]
    [InlineData("Material.Queue")]
    [InlineData("new Node at the top of the main thread's scene")]
    [InlineData("new Node under a node of the main thread's scene")]
    [InlineData("Node.SetParent to the top of the main thread's scene")]
    [InlineData("new Camera in the main thread's scene")]
    [InlineData("Mesh.Upload")]
    [InlineData("Mesh.Bind")]
    [InlineData("Mesh.Destroy")]
    [InlineData("Preferences.SetInt")]
    [InlineData("Preferences.SetFloat")]
    [InlineData("Preferences.SetText")]
    [InlineData("Preferences.DeleteKey")]
    public void AWorkerIsRefusedTheCallByNameAndTheMainThreadMakesIt(string row)
    {
        var refused = Make(row);
        // IsType wants exactly this type, so a call that went through, giving null, fails here as
        // well.
        var thrown = Assert.IsType<InvalidOperationException>(OnWorker(refused.Call));
        Assert.StartsWith(refused.Name + " belongs to ", thrown.Message);
        // The check must come before any change: a call that threw halfway would be caught here.
        Assert.False(refused.Done());

        var allowed = Make(row);
        allowed.Call();
        Assert.True(allowed.Done());
    }

    [Fact]
    public void AShaderIdAlreadyKnownIsFoundOnAWorker()
    {
        int tint = Shader.Id("_Tint");
        int found = -1;
        Assert.Null(OnWorker(() => found = Shader.Id("_Tint")));
        Assert.Equal(tint, found);
    }

    [Fact]
    public void WithCheckingOffAWorkerIsNotStopped()
    {
        var material = new Material(shader);
        // The switch is static and so shared by the process. Left off, it would let later tests'
        // workers through unchecked, hence the finally.
        MainThread.Checking = false;
        try
        {
            Assert.Null(OnWorker(() => material.SetFloat(global, 0.25f)));
        }
        finally
        {
            MainThread.Checking = true;
        }
        Assert.Equal(0.25f, material.GetFloat(global));
    }

    [Fact]
    public void AWorkersOwnSceneTakesRootsChildrenAndCamerasFromIt()
    {
        Scene? apart = null;
        Node? top = null;
        Camera? camera = null;
        bool owned = false;
        Assert.Null(OnWorker(() =>
        {
            apart = new Scene();
            top = new Node("top", apart);
            var leaf = new Node("leaf", new Node("middle", top));
            camera = new Camera(leaf);
            // Starts as a second root and is then moved, which leaves top as the only root and
            // puts loose last in the walk.
            new Node("loose", apart).SetParent(leaf);
            // Read on the worker because the answer depends on who asks: true here, false on the
            // test's thread below.
            owned = apart.Owned;
        }));
        Assert.True(owned);
        Assert.False(apart!.Owned);
        Assert.Equal([top!], apart.Roots);
        Assert.Equal([camera!], apart.Cameras);
        Assert.Equal(["top", "middle", "leaf", "loose"], top!.Descendants().Select(n => n.Name));
        // Nor may the main thread add to the worker's scene.
        var e = Assert.Throws<InvalidOperationException>(() => new Node("late", apart));
        Assert.StartsWith("new Node belongs to the scene of thread ", e.Message);
    }

    [Fact]
    public void AWorkerMayNotMoveItsSubtreeIntoTheMainSceneAndTheMainThreadMay()
    {
        Scene? apart = null;
        Node? top = null;
        var thrown = OnWorker(() =>
        {
            apart = new Scene();
            top = new Node("Circuit", apart);
            new Node("Stretch 0", top);
            // By now apart and top are assigned, so the test can inspect them although this line
            // throws.
            top.MoveTo(Scene.Main);
        });
        var e = Assert.IsType<InvalidOperationException>(thrown);
        Assert.StartsWith("Node.MoveTo belongs to the main thread's scene", e.Message);
        Assert.Same(apart, top!.Scene);
        Assert.Equal([top], apart!.Roots);
        Assert.DoesNotContain(top, Scene.Main.Roots);

        try
        {
            // The main thread may take a subtree out of a worker's scene into its own, though it
            // may not add a node to that scene.
            top.MoveTo(Scene.Main);
            Assert.Contains(top, Scene.Main.Roots);
            Assert.Empty(apart.Roots);
            Assert.All(top.Descendants(), n => Assert.Same(Scene.Main, n.Scene));
        }
        finally
        {
            // Scene.Main outlives the test, so the subtree must not stay in it.
            top.Destroy();
        }
    }
}
