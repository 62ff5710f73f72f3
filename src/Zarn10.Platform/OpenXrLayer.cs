namespace Zarn10.Platform;

/// <summary>
/// The host of an OpenXR session hands its life cycle to the features through this layer: the
/// headset makes one for each instance it starts (and a test may make one of its own).
/// </summary>
public sealed class OpenXrLayer(IntPtr getInstanceProcAddr, IEnumerable<string> extensions)
{
    public readonly IntPtr GetInstanceProcAddr = getInstanceProcAddr;
    public readonly IReadOnlySet<string> Extensions = new HashSet<string>(extensions, StringComparer.Ordinal);
    readonly List<OpenXrFeature> features = [];

    public void Add(OpenXrFeature feature)
    {
        feature.Layer = this;
        features.Add(feature);
    }

    /// <summary>Tells every feature; false when any of them refuses the instance.</summary>
    public bool InstanceCreated(ulong instance)
    {
        bool go = true;
        foreach (var f in features) go &= f.OnInstanceCreate(instance);
        return go;
    }

    public void SessionCreated(ulong session)
    {
        foreach (var f in features) f.OnSessionCreate(session);
    }

    public void SessionStateChanged(int oldState, int newState)
    {
        foreach (var f in features) f.OnSessionStateChange(oldState, newState);
    }

    public void SessionDestroyed(ulong session)
    {
        foreach (var f in features) f.OnSessionDestroy(session);
    }
}
