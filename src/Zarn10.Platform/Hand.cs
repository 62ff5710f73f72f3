namespace Zarn10.Platform;

/// <summary>One of the two VR hand controllers.</summary>
public enum Hand
{
    Left,
    Right,
}
