using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The car of the lap raced (the best lap, else the autopilot's): the player's car model drawn
/// pale and see-through with the "Ghost" material, without shadows, moved as the player's car is
/// moved. It fades out as it comes near
/// the eyes so that it never fills the cockpit, and is not drawn at all once faded. The
/// autopilot's lap carries a "ZARN" plate over it, turned to the eyes, which shows only once the
/// car is well away from them: close by, it would stand over the player's own car and its plate.
/// </summary>
public sealed class GhostView
{
    /// <summary>Opacity from <see cref="Clear"/> metres on.</summary>
    public const float Opacity = 0.45f;
    /// <summary>Within this many metres of the eyes the ghost is gone.</summary>
    public const float Gone = 2.5f;
    /// <summary>From this many metres it shows at full <see cref="Opacity"/>.</summary>
    public const float Clear = 6;

    /// <summary>The identifier of the ghost's opacity property, "_Alpha".</summary>
    public static readonly int Alpha = Shader.Id("_Alpha");

    public readonly CarView View;
    /// <summary>The material every part is drawn with; its "_Alpha" is set by <see cref="Place"/>.</summary>
    public readonly Material Material;
    /// <summary>Lays each part's depth before any colour: the same shader at no opacity, a queue earlier.</summary>
    internal readonly Material depth;

    bool shown = true, named;
    float faded = Opacity, plateFaded;

    /// <summary>The name plate over the car, in its frame: above the airbox.</summary>
    public static readonly Vec3 PlateOver = new(0, 1.4f, -0.6f);
    /// <summary>Within this many metres of the eyes the plate is gone; from <see cref="PlateClear"/> it shows whole.</summary>
    public const float PlateGone = 10, PlateClear = 16;
    // Beyond this many metres the plate grows with the distance, up to six times, so its name
    // can still be read as the car draws away.
    const float PlateGrows = 8, PlateLargest = 6;
    // The letters stand off the backing by a few centimetres, which the plate's growth widens,
    // so far off they do not sink into it in the depth buffer.
    const float PlateDot = 0.04f, PlateMargin = 0.05f, PlateLift = 0.03f;
    internal readonly Node plate;
    // The plate's own material: the ghost's shader unwashed, so its dark backing stays dark.
    readonly Material plateMaterial;

    /// <summary>Builds the car and its depth copies; the tree hangs in <paramref name="scene"/>.</summary>
    public GhostView(Materials materials, Scene scene)
    {
        Material = materials.Ghost;
        View = new CarView(Material, Material, null, scene);
        depth = new Material(materials.GhostShader, "Ghost depth") { Queue = Material.Queue - 1 };
        depth.SetFloat(Alpha, 0);
        // Taken before the copies are added, so none is copied twice.
        var drawn = View.Root.Descendants().Where(n => n.Mesh != null).ToList();
        foreach (var node in drawn) new Node(node.Name + " depth", node) { Mesh = node.Mesh, Material = depth };

        plateMaterial = new Material(materials.GhostShader, "Ghost plate");
        plateMaterial.SetFloat("_Wash", 0);
        var pile = new MeshPile();
        float half = BlockText.Width(Race.ZarnName, PlateDot) / 2 + PlateMargin;
        BlockText.Plate(pile, -half, half, 0, 7 * PlateDot + 2 * PlateMargin, 0, ChasePlate.Backing);
        BlockText.Add(pile, Race.ZarnName, new Vec3(0, PlateMargin, -PlateLift), PlateDot, ChasePlate.Ink, 0.5f);
        var mesh = new Mesh("Ghost plate");
        pile.Build("Ghost plate", mesh);
        plate = new Node("Ghost plate", scene: scene) { Mesh = mesh, Material = plateMaterial, Shown = false };
    }

    /// <summary>The car carries the "ZARN" plate: the lap raced is the autopilot's.</summary>
    public bool Named
    {
        get => named;
        set
        {
            named = value;
            plate.Shown = Plate;
        }
    }

    bool Plate => named && shown && plateFaded > 0;

    /// <summary>Shows or hides the whole ghost.</summary>
    public bool Shown
    {
        get => shown;
        set
        {
            shown = value;
            View.Root.Shown = value && faded > 0;
            plate.Shown = Plate;
        }
    }

    /// <summary>The opacity set by the last <see cref="Place"/>.</summary>
    public float Faded => faded;

    /// <summary>
    /// Moves the ghost as <see cref="CarView.Move"/> moves the player's car, from
    /// <paramref name="pose"/> (a car whose fields hold the recorded moment), and fades it by its
    /// distance from <paramref name="eyes"/>. <paramref name="zoom"/> is how much narrower the
    /// view is than the cockpit's (the tangents of their half angles): a camera zoomed in on the
    /// car sees it as nearer, and its plate grows only as far as it seems.
    /// </summary>
    public void Place(Vec3 at, float yaw, Car pose, Vec3 eyes, float dt, float zoom = 1)
    {
        View.Move(pose, at, yaw, dt);
        float distance = Vec3.Distance(at, eyes);
        faded = Fade(distance);
        plateFaded = Smooth(distance, PlateGone, PlateClear);
        Material.SetFloat(Alpha, faded);
        View.Root.Shown = shown && faded > 0;
        plate.Shown = Plate;
        if (!plate.Shown) return;
        plateMaterial.SetFloat(Alpha, plateFaded);
        var over = at + Vec3.Transform(PlateOver, View.Root.Rotation);
        plate.LocalPosition = over;
        float grown = Math.Clamp(distance * zoom / PlateGrows, 1, PlateLargest);
        plate.LocalScale = new Vec3(grown, grown, grown);
        ChasePlate.Face(plate, over, eyes);
    }

    /// <summary>The opacity at <paramref name="distance"/> metres from the eyes: none up to
    /// <see cref="Gone"/>, rising smoothly to <see cref="Opacity"/> at <see cref="Clear"/>.</summary>
    public static float Fade(float distance)
    {
        float opacity = Opacity * Smooth(distance, Gone, Clear);
        // Fainter than this would not change an 8-bit colour: call it gone and draw nothing.
        return opacity < 1f / 512 ? 0 : opacity;
    }

    // 0 up to gone, rising smoothly to 1 at clear.
    static float Smooth(float distance, float gone, float clear)
    {
        float u = Math.Clamp((distance - gone) / (clear - gone), 0, 1);
        return u * u * (3 - 2 * u);
    }
}
