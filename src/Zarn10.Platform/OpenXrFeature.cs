namespace Zarn10.Platform;

/// <summary>
/// A plug-in of the OpenXR layer: the layer tells it of the instance and session life cycle.
/// Hooks run on the thread that runs the layer.
/// </summary>
public abstract class OpenXrFeature
{
    internal OpenXrLayer? Layer;

    /// <summary>The instance was created; returning false would stop OpenXR from starting.</summary>
    protected internal virtual bool OnInstanceCreate(ulong instance) => true;
    protected internal virtual void OnSessionCreate(ulong session) { }
    /// <summary>States are OpenXR's XrSessionState values (5 is focused).</summary>
    protected internal virtual void OnSessionStateChange(int oldState, int newState) { }
    protected internal virtual void OnSessionDestroy(ulong session) { }

    /// <summary>Whether the runtime enabled the extension for the current instance.</summary>
    protected bool IsExtensionEnabled(string name) => Layer != null && Layer.Extensions.Contains(name);

    /// <summary>The runtime's xrGetInstanceProcAddr, or zero when no layer runs.</summary>
    protected IntPtr InstanceProcAddr => Layer?.GetInstanceProcAddr ?? IntPtr.Zero;
}
