using SDL;
using Zarn10.Platform;

namespace Zarn10.Testing;

/// <summary>A force wheel's device as a list of the haptic calls it got, in order: SDL's virtual
/// joysticks take no haptic effects. It has the features it is made with and takes every effect,
/// unless set to refuse: then each call that answers is still recorded, and answers no.</summary>
sealed class ForceLog(uint features) : ForceTarget(features)
{
    public enum Call { Create, Update, Run, Stop, Destroy, Autocenter, Close }

    /// <summary>One call: the effect's id (or the autocentre's percent) and the effect sent.</summary>
    public readonly struct Sent(Call call, int id, SDL_HapticEffect effect)
    {
        public readonly Call Call = call;
        public readonly int Id = id;
        public readonly SDL_HapticEffect Effect = effect;
    }

    public readonly List<Sent> Calls = new(64);
    /// <summary>Creates still work; updates, runs, stops and the centring spring are refused.</summary>
    public bool Refuse { get; set; }
    int next;

    internal override int Create(in SDL_HapticEffect effect)
    {
        int id = next++;
        Calls.Add(new Sent(Call.Create, id, effect));
        return id;
    }

    internal override bool Update(int id, in SDL_HapticEffect effect)
    {
        Calls.Add(new Sent(Call.Update, id, effect));
        return !Refuse;
    }

    internal override bool Run(int id) => Add(Call.Run, id);

    internal override bool Stop(int id) => Add(Call.Stop, id);

    internal override void Destroy(int id) => Calls.Add(new Sent(Call.Destroy, id, default));

    internal override bool Autocenter(int percent) => Add(Call.Autocenter, percent);

    internal override void Close() => Calls.Add(new Sent(Call.Close, -1, default));

    internal override string Error => Refuse ? "refused by the test" : "";

    bool Add(Call call, int id)
    {
        Calls.Add(new Sent(call, id, default));
        return !Refuse;
    }

    /// <summary>The ids of the effects made of that type: endless ones, or ones of a set length.</summary>
    public int[] Made(SDL_HapticEffectType type, bool endless = true) =>
        Calls.Where(c => c.Call == Call.Create && c.Effect.type == type
                && (c.Effect.constant.length == SDL3.SDL_HAPTIC_INFINITY) == endless)
            .Select(c => c.Id).ToArray();

    /// <summary>The calls made since the mark, on the effect of that id.</summary>
    public List<Sent> On(int id, int from = 0) => Calls.Skip(from).Where(c => c.Id == id && c.Call != Call.Autocenter).ToList();
}
