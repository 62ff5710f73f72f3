namespace Zarn10.Platform;

/// <summary>
/// Rotations in the game's left-handed frame (x right, y up, z forward). The ordinary formulas read
/// in this frame turn a positive angle clockwise seen from the positive end of the axis.
/// </summary>
public static class Rotations
{
    const double Radians = Math.PI / 180.0;

    /// <summary>A turn of the given degrees about an axis.</summary>
    public static Quat About(Vec3 axis, float degrees) =>
        Quat.CreateFromAxisAngle(Vec3.Normalize(axis), (float)(degrees * Radians));

    /// <summary>Euler angles in degrees, turned about z first, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        About(Vec3.UnitY, y) * About(Vec3.UnitX, x) * About(Vec3.UnitZ, z);

    /// <summary>The rotation about the vertical axis by a heading in radians: +z turns toward +x.</summary>
    public static Quat Heading(float radians) => Quat.CreateFromAxisAngle(Vec3.UnitY, radians);

    /// <summary>
    /// The rotation whose +z points along the direction and whose +y lies in the vertical plane
    /// through it, on the side of up. A direction along up turns +z straight onto it.
    /// </summary>
    public static Quat Look(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quat.Identity;
        var z = Vec3.Normalize(forward);
        var x = Vec3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) return FromTo(Vec3.UnitZ, z);
        x = Vec3.Normalize(x);
        var y = Vec3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation that turns one unit direction onto another.</summary>
    public static Quat FromTo(Vec3 from, Vec3 to)
    {
        float d = Vec3.Dot(from, to);
        if (d > 0.999999f) return Quat.Identity;
        if (d < -0.999999f)
        {
            var side = Vec3.Cross(Vec3.UnitX, from);
            if (side.LengthSquared() < 1e-6f) side = Vec3.Cross(Vec3.UnitY, from);
            return Quat.CreateFromAxisAngle(Vec3.Normalize(side), MathF.PI);
        }
        var axis = Vec3.Cross(from, to);
        return Quat.Normalize(new Quat(axis, 1 + d));
    }
}
