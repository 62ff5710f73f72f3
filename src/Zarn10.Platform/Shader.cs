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

    static readonly Dictionary<string, int> ids = new();
    static readonly List<string> names = new();
    static Vector4[] globals = new Vector4[16];
    static bool[] globalSet = new bool[16];

    public readonly string Name;
    static int made;
    // A small number of its own, for grouping draws by state.
    internal readonly int Serial = ++made;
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

    /// <summary>Compiles the source in the current window's context.</summary>
    public Shader(string name, string source)
    {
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

    /// <summary>The identifier of a property or global name, the same for every shader.</summary>
    public static int Id(string name)
    {
        if (ids.TryGetValue(name, out int id)) return id;
        id = names.Count;
        names.Add(name);
        ids[name] = id;
        if (id >= globals.Length)
        {
            Array.Resize(ref globals, globals.Length * 2);
            Array.Resize(ref globalSet, globalSet.Length * 2);
        }
        return id;
    }

    public static string NameOf(int id) => names[id];

    public static void SetGlobal(int id, Vector4 value)
    {
        globals[id] = value;
        globalSet[id] = true;
    }

    public static void SetGlobal(string name, Vector4 value) => SetGlobal(Id(name), value);

    public static Vector4 GetGlobal(int id) => id < names.Count && globalSet[id] ? globals[id] : default;

    internal static bool Global(int id, out Vector4 value)
    {
        value = globals[id];
        return globalSet[id];
    }

    public override string ToString() => Name;
}
