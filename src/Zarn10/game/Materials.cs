using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The game's shaders and the materials every view shares: "Solid", "Glow" (the same shader with
/// "_Glow" = 1), "Shadow" and "Ghost", whose "_Alpha" fades the best lap's car. One set serves the
/// game, its tests and its benchmarks.
/// </summary>
public sealed class Materials
{
    public readonly Shader ZarnShader, ShadowShader, FlareShader, GhostShader;
    public readonly Material Solid, Glow, Shadow, Ghost;

    /// <summary>The shader files that ship next to the program.</summary>
    public static string ShaderFolder => Path.Combine(Files.ProgramFolder, "shaders");

    /// <summary>Loads the shaders from <paramref name="shaderFolder"/> (the packaged ones by default) and makes the materials.</summary>
    public Materials(string? shaderFolder = null)
    {
        string folder = shaderFolder ?? ShaderFolder;
        ZarnShader = Shader.Load(Path.Combine(folder, "Solid.glsl"));
        ShadowShader = Shader.Load(Path.Combine(folder, "Shadow.glsl"));
        FlareShader = Shader.Load(Path.Combine(folder, "Flare.glsl"));
        GhostShader = Shader.Load(Path.Combine(folder, "Ghost.glsl"));
        // Every node is its own draw call, so "Solid" draws without instancing as it must.
        Solid = new Material(ZarnShader, "Solid");
        Glow = new Material(ZarnShader, "Glow");
        Glow.SetFloat("_Glow", 1);
        Shadow = new Material(ShadowShader, "Shadow");
        Ghost = new Material(GhostShader, "Ghost");
    }
}
