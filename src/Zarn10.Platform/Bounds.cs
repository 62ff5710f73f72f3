namespace Zarn10.Platform;

/// <summary>An axis-aligned box given by its centre and its full size along each axis.</summary>
public readonly record struct Bounds(Vec3 Centre, Vec3 Size)
{
    public Vec3 Min => Centre - Size * 0.5f;
    public Vec3 Max => Centre + Size * 0.5f;
    public Vec3 Extents => Size * 0.5f;

    public static Bounds FromMinMax(Vec3 min, Vec3 max) => new((min + max) * 0.5f, max - min);
}
