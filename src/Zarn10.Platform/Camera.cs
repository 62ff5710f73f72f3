namespace Zarn10.Platform;

/// <summary>A view from its node along the node's +z, with y up on screen.</summary>
public sealed class Camera
{
    public readonly Node Node;
    public float Near = 0.1f;
    public float Far = 1000f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>The colour the view is cleared to, channels 0..1 as they are written.</summary>
    public Vector4 ClearColour = new(0, 0, 0, 1);
    public bool Enabled = true;
    /// <summary>Width over height of what the camera last drew into; the renderer sets it, so
    /// what is placed to fit the view fits the window or picture it is drawn in.</summary>
    public float Aspect = 1.6f;

    public Camera(Node node)
    {
        if (node.Camera != null) throw new InvalidOperationException($"node \"{node.Name}\" already carries a camera");
        node.Scene.Check("new Camera");
        Node = node;
        node.Camera = this;
        if (!node.Destroyed) node.Scene.Cameras.Add(this);
    }

    /// <summary>Enabled and its node shown in the scene.</summary>
    public bool Active => Enabled && !Node.Destroyed && Node.ShownInScene;

    /// <summary>World to view: the inverse of the node's placement without its scale.</summary>
    public Matrix4x4 View()
    {
        var place = Matrix4x4.CreateFromQuaternion(Node.Rotation) * Matrix4x4.CreateTranslation(Node.Position);
        Matrix4x4.Invert(place, out var view);
        return view;
    }

    /// <summary>World to clip space for the shape last drawn into.</summary>
    public Matrix4x4 ViewProjection() => View() * Projection(Aspect);

    /// <summary>Where a world point falls in the view of <paramref name="viewProjection"/>: -1 to 1
    /// across from left to right and up from bottom to top when it is on screen. False for a
    /// point level with or behind the eye.</summary>
    public static bool Project(in Matrix4x4 viewProjection, Vec3 world, out Vector2 at)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        if (clip.W <= 1e-6f)
        {
            at = default;
            return false;
        }
        at = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return true;
    }

    /// <summary>
    /// View to GL clip space. The view frame is left-handed with +z ahead, as GL's clip space is,
    /// so no axis is flipped and windings keep their sense on screen.
    /// </summary>
    public Matrix4x4 Projection(float aspect)
    {
        float f = (float)(1.0 / Math.Tan(FieldOfView * Math.PI / 360.0));
        float n = Near, r = Far;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (r + n) / (r - n), 1,
            0, 0, -2 * r * n / (r - n), 0);
    }

    /// <summary>View to GL clip space for a field of view given by the tangents of its four
    /// angles (left and down negative), as a headset gives each eye: off centre when the eye's
    /// view reaches further to one side.</summary>
    public static Matrix4x4 Projection(float left, float right, float up, float down, float near, float far)
    {
        float w = right - left, h = up - down;
        return new Matrix4x4(
            2 / w, 0, 0, 0,
            0, 2 / h, 0, 0,
            -(right + left) / w, -(up + down) / h, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }
}
