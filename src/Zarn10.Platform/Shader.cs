using System.Globalization;
using Silk.NET.OpenGL;

namespace Zarn10.Platform;

public enum Blend { Off, Alpha, Add }

/// <summary>
/// A GLSL program with the render state it wants. One source holds both stages, each under
/// "#ifdef VERTEX" or "#ifdef FRAGMENT"; lines "#pragma zarn ..." declare the rest:
/// "queue N", "blend off|alpha|add", "cull back|off", "zwrite on|off", "stencil once" and
/// "property _Name x [y z w]" (a property's value when neither material nor global sets it).
/// Uniforms whose names begin with "_" are properties: taken from the node's tint, the material,
/// then the shader globals, then the declared value. The renderer sets zarnModel, zarnViewProj
/// and zarnEye (the camera's world position) itself.
/// </summary>
public sealed class Shader
{
    /// <summary>Queues below this are opaque; from it up, drawn after them, back to front.</summary>
    public const int Transparent = 3000;

    // Property ids: read on any thread (a worker may meet one in a static field), handed out by
    // the main thread alone, so they come in the same order every run. An add publishes a whole
    // new table, so a reader never sees one half made.
    sealed record Registry(Dictionary<string, int> Ids, string[] Names);
    static Registry registry = new(new Dictionary<string, int>(StringComparer.Ordinal), []);
    static readonly object adding = new();
    // The globals by id, the main thread's alone.
    static Vector4[] globals = new Vector4[16];
    static bool[] globalSet = new bool[16];

    public readonly string Name;
    static int made;
    // A small number of its own, for grouping draws by state; atomic, so no two shaders share one.
    internal readonly int Serial = Interlocked.Increment(ref made);
    public readonly int Queue = 2000;
    public readonly Blend Blend;
    public readonly bool CullBack = true;
    public readonly bool DepthWrite = true;
    /// <summary>Each pixel is drawn at most once per frame, so overlapping triangles do not stack.</summary>
    public readonly bool StencilOnce;

    internal readonly uint Program;
    internal readonly Uniform[] Uniforms;
    internal readonly int ModelAt, ViewProjAt, EyeAt;
    readonly Dictionary<int, Vector4> defaults = new();

    internal readonly record struct Uniform(int Location, int Id, bool IsFloat);

    /// <summary>Reads a shader file; its name is the file name without extension.</summary>
    public static Shader Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllText(path));

    /// <summary>Compiles the source in the current window's context, on the main thread.</summary>
    public Shader(string name, string source)
    {
        MainThread.Check("new Shader");
        Name = name;
        var gl = Window.Current?.Gl ?? throw new InvalidOperationException($"shader \"{name}\" needs an open window");
        var body = new List<string>();
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var words = line.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 3 || words[0] != "#pragma" || words[1] != "zarn")
            {
                body.Add(line);
                continue;
            }
            // Keep the line count so compiler messages point at the right line.
            body.Add("");
            switch (words[2])
            {
                case "queue": Queue = int.Parse(words[3], CultureInfo.InvariantCulture); break;
                case "blend": Blend = Enum.Parse<Blend>(words[3], ignoreCase: true); break;
                case "cull": CullBack = words[3] != "off"; break;
                case "zwrite": DepthWrite = words[3] != "off"; break;
                case "stencil": StencilOnce = words[3] == "once"; break;
                case "property":
                    var v = new float[4];
                    for (int i = 0; i < 4 && i + 4 < words.Length; i++) v[i] = float.Parse(words[i + 4], CultureInfo.InvariantCulture);
                    defaults[Id(words[3])] = new Vector4(v[0], v[1], v[2], v[3]);
                    break;
                default: throw new FormatException($"shader \"{name}\": unknown \"{line.Trim()}\"");
            }
        }
        string text = string.Join("\n", body);
        uint vertex = Compile(gl, ShaderType.VertexShader, "VERTEX", text);
        uint fragment = Compile(gl, ShaderType.FragmentShader, "FRAGMENT", text);
        Program = gl.CreateProgram();
        gl.AttachShader(Program, vertex);
        gl.AttachShader(Program, fragment);
        gl.BindAttribLocation(Program, 0, "zarnPoint");
        gl.BindAttribLocation(Program, 1, "zarnNormal");
        gl.BindAttribLocation(Program, 2, "zarnColour");
        gl.LinkProgram(Program);
        gl.DeleteShader(vertex);
        gl.DeleteShader(fragment);
        gl.GetProgram(Program, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
            throw new InvalidOperationException($"shader \"{name}\" does not link: {gl.GetProgramInfoLog(Program)}");

        ModelAt = gl.GetUniformLocation(Program, "zarnModel");
        ViewProjAt = gl.GetUniformLocation(Program, "zarnViewProj");
        EyeAt = gl.GetUniformLocation(Program, "zarnEye");
        gl.GetProgram(Program, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<Uniform>();
        for (uint i = 0; i < count; i++)
        {
            string uniform = gl.GetActiveUniform(Program, i, out _, out UniformType type);
            if (!uniform.StartsWith('_')) continue;
            if (type != UniformType.Float && type != UniformType.FloatVec4)
                throw new InvalidOperationException($"shader \"{name}\": property {uniform} must be a float or a vec4");
            uniforms.Add(new Uniform(gl.GetUniformLocation(Program, uniform), Id(uniform), type == UniformType.Float));
        }
        Uniforms = uniforms.ToArray();
    }

    static uint Compile(GL gl, ShaderType type, string stage, string text)
    {
        uint shader = gl.CreateShader(type);
        gl.ShaderSource(shader, "#version 330 core\n#define " + stage + "\n#line 1\n" + text);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        if (ok == 0)
        {
            string log = gl.GetShaderInfoLog(shader);
            gl.DeleteShader(shader);
            throw new InvalidOperationException($"{stage.ToLowerInvariant()} stage does not compile: {log}");
        }
        return shader;
    }

    /// <summary>The value the shader declares for a property, if any.</summary>
    internal bool Default(int id, out Vector4 value) => defaults.TryGetValue(id, out value);

    /// <summary>
    /// The identifier of a property or global name, the same for every shader. A name already
    /// known (every uniform of a compiled shader is) is found on any thread; a new one is added on
    /// the main thread only.
    /// </summary>
    public static int Id(string name)
    {
        if (Volatile.Read(ref registry).Ids.TryGetValue(name, out int id)) return id;
        MainThread.Check("Shader.Id");
        // Unchecked, a stray add from a worker still cannot lose another's name.
        lock (adding)
        {
            var known = registry;
            if (known.Ids.TryGetValue(name, out id)) return id;
            id = known.Names.Length;
            var ids = new Dictionary<string, int>(known.Ids, StringComparer.Ordinal) { [name] = id };
            Volatile.Write(ref registry, new Registry(ids, [.. known.Names, name]));
            return id;
        }
    }

    public static string NameOf(int id) => Volatile.Read(ref registry).Names[id];

    public static void SetGlobal(int id, Vector4 value)
    {
        MainThread.Check("Shader.SetGlobal");
        if (id >= globals.Length)
        {
            int size = Math.Max(id + 1, globals.Length * 2);
            Array.Resize(ref globals, size);
            Array.Resize(ref globalSet, size);
        }
        globals[id] = value;
        globalSet[id] = true;
    }

    public static void SetGlobal(string name, Vector4 value) => SetGlobal(Id(name), value);

    public static Vector4 GetGlobal(int id)
    {
        MainThread.Check("Shader.GetGlobal");
        return Global(id, out var value) ? value : default;
    }

    internal static bool Global(int id, out Vector4 value)
    {
        bool set = id < globalSet.Length && globalSet[id];
        value = set ? globals[id] : default;
        return set;
    }

    public override string ToString() => Name;
}
