namespace Zarn10.Platform;

/// <summary>A value action yields one float from its strongest control; a button action reports presses.</summary>
public enum ActionKind
{
    Value,
    Button,
}
