namespace Zarn10.Game;

/// <summary>
/// The lens flare around the low sun. The boxes that hide the sun from it come first, since the
/// scenery records them while it builds.
/// </summary>
public sealed class Flare
{
    /// <summary>A box that hides the sun: <see cref="At"/> is the centre of its bottom face, its width
    /// runs along <see cref="Right"/>, its depth along <see cref="Forward"/> (both horizontal unit
    /// vectors) and its height straight up.</summary>
    public readonly record struct Block(Vec3 At, Vec3 Right, Vec3 Forward, float Width, float Height, float Depth);
}
