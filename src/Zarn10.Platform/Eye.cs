namespace Zarn10.Platform;

/// <summary>One eye of a headset's view: world to view, view to clip space (its own field of
/// view, off centre as a headset gives it), where it is in the world and the framebuffer it
/// draws into.</summary>
public readonly record struct Eye(Matrix4x4 View, Matrix4x4 Projection, Vec3 Position, uint Framebuffer);
