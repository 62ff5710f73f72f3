using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The large buffers a circuit's build fills, kept from one build to the next: the piles its
/// meshes are put together in, whose lists keep the capacity earlier builds gave them, and the
/// arrays of the freed circuits' meshes, which the next build's meshes take. One build uses them
/// at a time.
/// </summary>
public sealed class BuildBuffers
{
    /// <summary>Bytes of mesh arrays kept at most: those of a freed circuit three times the size
    /// of Kestrel Downs (18.6 MiB), the largest packaged one. A larger circuit's are partly left
    /// to the collector.</summary>
    public const long MostKept = 64L << 20;

    public readonly MeshArrays Arrays = new(MostKept);
    readonly List<MeshPile> piles = [];
    int handed;

    /// <summary>A build begins: every pile is free again.</summary>
    public void Begin() => handed = 0;

    /// <summary>An empty pile of this build's own, whose meshes take their arrays from <see cref="Arrays"/>.</summary>
    public MeshPile Pile()
    {
        if (handed == piles.Count) piles.Add(new MeshPile(Arrays));
        var pile = piles[handed++];
        pile.Clear();
        return pile;
    }
}
