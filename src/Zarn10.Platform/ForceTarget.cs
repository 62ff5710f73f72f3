using SDL;

namespace Zarn10.Platform;

/// <summary>
/// Where a <see cref="ForceWheel"/> sends its effects: SDL's haptic device on a real wheel, or a
/// stand-in that records them, since SDL's virtual joysticks take no haptic effects. Each call
/// but <see cref="Close"/> is one SDL haptic call; the ones that answer say whether it was done.
/// </summary>
internal abstract class ForceTarget
{
    /// <summary>What the device can do: SDL's <c>SDL_HAPTIC_*</c> bits.</summary>
    internal readonly uint Features;

    protected ForceTarget(uint features) => Features = features;

    internal bool Has(uint feature) => (Features & feature) != 0;

    /// <summary>Uploads a new effect; its id, or −1 when the device refuses it.</summary>
    internal abstract int Create(in SDL_HapticEffect effect);
    internal abstract bool Update(int id, in SDL_HapticEffect effect);
    /// <summary>Plays the effect once (an endless one plays until stopped).</summary>
    internal abstract bool Run(int id);
    internal abstract bool Stop(int id);
    internal abstract void Destroy(int id);
    /// <summary>The wheel's own centring spring, 0 (off) to 100.</summary>
    internal abstract bool Autocenter(int percent);
    /// <summary>Lets go of the device and of its hold on SDL's haptic subsystem.</summary>
    internal abstract void Close();
    /// <summary>Why the last call was refused, for the log.</summary>
    internal virtual string Error => "";
}
