/*
 * Lets the game read a headset's hand controllers through OpenXR actions and make them vibrate.
 * MakeActions turns the game's actions that have a hand binding into runtime actions, suggests
 * where they sit on each controller profile and attaches them to the session, so instance and
 * session must exist first. From then on SyncActions copies the runtime's state into the game's
 * actions, and ProfilesChanged records which controller each hand holds, which HasHand and Buzz go
 * by. FreeActions destroys the action set and lets go of whatever was held.
 */
namespace Zarn10.Platform;

public sealed unsafe partial class Headset
{
    const string LeftHand = "/user/hand/left", RightHand = "/user/hand/right";

    /// <summary>The controller profiles bindings are suggested for, each with where the game's
    /// hand controls are on it (none where it has no such control). The system buttons are the
    /// runtime's, never an application's.</summary>
    internal static readonly (string Profile, Func<Hand, string, string?> Path)[] Profiles =
    [
        ("/interaction_profiles/khr/simple_controller", (hand, control) => control switch
        {
            "trigger" => "select/click",
            "menuButton" => "menu/click",
            _ => null,
        }),
        ("/interaction_profiles/oculus/touch_controller", (hand, control) => control switch
        {
            "primaryButton" => hand == Hand.Left ? "x/click" : "a/click",
            "secondaryButton" => hand == Hand.Left ? "y/click" : "b/click",
            "menuButton" => hand == Hand.Left ? "menu/click" : null,
            _ => Stick(control, "thumbstick", "squeeze/value"),
        }),
        ("/interaction_profiles/valve/index_controller", (hand, control) => control switch
        {
            "primaryButton" => "a/click",
            "secondaryButton" => "b/click",
            "menuButton" => null,
            _ => Stick(control, "thumbstick", "squeeze/value"),
        }),
        ("/interaction_profiles/microsoft/motion_controller", (hand, control) => control switch
        {
            "menuButton" => "menu/click",
            "primaryButton" or "secondaryButton" => null,
            _ => Stick(control, "thumbstick", "squeeze/click"),
        }),
        ("/interaction_profiles/htc/vive_controller", (hand, control) => control switch
        {
            "menuButton" => "menu/click",
            "primaryButton" or "secondaryButton" => null,
            _ => Stick(control, "trackpad", "squeeze/click"),
        }),
    ];

    /// <summary>
    /// The controls that the stick-bearing profiles share, with the names that differ passed in:
    /// "thumbstick/x" with the stick "trackpad" gives "trackpad/x". Null means the profile has no
    /// such control, and no binding is suggested for it.
    /// </summary>
    static string? Stick(string control, string stick, string grip) => control switch
    {
        "trigger" => "trigger/value",
        "grip" => grip,
        "thumbstick/x" => stick + "/x",
        "thumbstick/y" => stick + "/y",
        "thumbstickClick" => stick + "/click",
        _ => null,
    };

    // One runtime action per game action with a hand control, read for both hands.
    InputAction[] bound = [];
    /// <summary>
    /// Runs in step with bound: actions[i] is the runtime's handle for bound[i], so the two are
    /// replaced together.
    /// </summary>
    ulong[] actions = [];
    /// <summary>
    /// Runtime handles, 0 while not made. The vibration is kept out of actions, so it is neither
    /// counted nor polled.
    /// </summary>
    ulong actionSet, buzz;
    /// <summary>
    /// The runtime's path handles of the two hands, indexed by Hand with left at 0. MakeActions
    /// fills them before the first action is made, since Action passes them on.
    /// </summary>
    readonly ulong[] hands = new ulong[2];
    /// <summary>
    /// Indexed like hands; 0 stands for a hand with no profile bound or one whose query failed.
    /// </summary>
    readonly ulong[] profiles = new ulong[2];
    Input? input;

    /// <summary>The profile the runtime uses for the hand's controller ("none" without one).</summary>
    public string ProfileOf(Hand hand) => OpenXr.PathText(instance, profiles[(int)hand]);

    /// <summary>The hand's controller is there: the runtime has bound a profile to it.</summary>
    public bool HasHand(Hand hand) => running && profiles[(int)hand] != 0;

    /// <summary>The number of runtime actions made for the game's actions, and their bindings
    /// suggested for each profile, for the log and the tests.</summary>
    public int ActionCount => actions.Length;
    /// <summary>
    /// Holds accepted profiles only: one the runtime refused has no entry. The counts include the
    /// two vibration bindings.
    /// </summary>
    public IReadOnlyDictionary<string, int> Suggested => suggested;
    readonly Dictionary<string, int> suggested = [];

    /// <summary>
    /// Returns an empty text on success, otherwise the reason. After a failure the set made so far
    /// stays in actionSet, where FreeActions finds it.
    /// </summary>
    string MakeActions(Input devices)
    {
        hands[0] = OpenXr.Path(instance, LeftHand);
        hands[1] = OpenXr.Path(instance, RightHand);
        var setInfo = new OpenXr.ActionSetCreateInfo { Type = OpenXr.TypeActionSetCreateInfo };
        OpenXr.Put(setInfo.Name, "driving");
        OpenXr.Put(setInfo.LocalizedName, "Driving");
        ulong set;
        int r = OpenXr.xrCreateActionSet(instance, &setInfo, &set);
        if (r != OpenXr.Success) return "no action set: " + Name(r);
        actionSet = set;

        // Collected aside and stored only once all are made, so a failure halfway never leaves
        // bound and actions out of step.
        var list = new List<InputAction>();
        var made = new List<ulong>();
        foreach (var a in devices.Actions)
        {
            // An action with keyboard or gamepad bindings alone gets no runtime action, and
            // SyncActions leaves it untouched.
            if (!a.Bindings.Any(IsHand)) continue;
            ulong action = Action(a.Name, a.Kind == ActionKind.Value ? OpenXr.ActionFloat : OpenXr.ActionBoolean, out r);
            if (action == 0) return "the action \"" + a.Name + "\" could not be made: " + Name(r);
            list.Add(a);
            made.Add(action);
        }
        buzz = Action("Buzz", OpenXr.ActionHaptic, out r);
        if (buzz == 0) return "the controllers' vibration could not be made: " + Name(r);
        bound = [.. list];
        actions = [.. made];

        foreach (var (profile, path) in Profiles)
        {
            // One action may add several entries here, for example one for each hand's trigger;
            // SyncActions tells the hands apart again by their subaction path.
            var bindings = new List<OpenXr.SuggestedBinding>();
            for (int i = 0; i < bound.Length; i++)
                foreach (var b in bound[i].Bindings)
                    if (IsHand(b) && Component(b, path) is { } component)
                        bindings.Add(new OpenXr.SuggestedBinding { Action = actions[i], Path = OpenXr.Path(instance, component) });
            foreach (var hand in new[] { LeftHand, RightHand })
                bindings.Add(new OpenXr.SuggestedBinding { Action = buzz, Path = OpenXr.Path(instance, hand + "/output/haptic") });
            var array = bindings.ToArray();
            fixed (OpenXr.SuggestedBinding* b = array)
            {
                var info = new OpenXr.InteractionProfileSuggestedBinding
                {
                    Type = OpenXr.TypeSuggestedBinding, Profile = OpenXr.Path(instance, profile), Count = (uint)array.Length, Bindings = b,
                };
                r = OpenXr.xrSuggestInteractionProfileBindings(instance, &info);
            }
            // A runtime that does not know a profile says so; the others still serve.
            if (r == OpenXr.Success) suggested[profile] = array.Length;
            else Log.Warning(Tag + "bindings for " + profile + " refused: " + Name(r));
        }

        // Attaching comes last because OpenXR takes no new actions or suggestions for a set once
        // it is attached.
        var attach = new OpenXr.SessionActionSetsAttachInfo { Type = OpenXr.TypeSessionActionSetsAttachInfo, Count = 1, Sets = &set };
        r = OpenXr.xrAttachSessionActionSets(session, &attach);
        if (r != OpenXr.Success) return "the actions could not be attached: " + Name(r);
        // The game's input learns of the headset only when everything above has worked.
        input = devices;
        devices.Headset = this;
        return "";
    }

    /// <summary>
    /// The slash is part of the test, so Component can count on finding one when it splits the
    /// path.
    /// </summary>
    static bool IsHand(string path) =>
        path.StartsWith("leftHand/", StringComparison.OrdinalIgnoreCase) || path.StartsWith("rightHand/", StringComparison.OrdinalIgnoreCase);

    // "leftHand/trigger" on a profile: "/user/hand/left/input/trigger/value".
    static string? Component(string binding, Func<Hand, string, string?> path)
    {
        int slash = binding.IndexOf('/');
        var hand = binding[..slash].Equals("leftHand", StringComparison.OrdinalIgnoreCase) ? Hand.Left : Hand.Right;
        var found = path(hand, binding[(slash + 1)..]);
        return found == null ? null : (hand == Hand.Left ? LeftHand : RightHand) + "/input/" + found;
    }

    /// <summary>
    /// Makes one action in actionSet that can be read for each hand on its own; 0 on failure, with
    /// the runtime's code in result. "Look Left" becomes the name "look_left", so two names
    /// differing only in case or replaced characters would clash within the set.
    /// </summary>
    ulong Action(string name, int type, out int result)
    {
        var info = new OpenXr.ActionCreateInfo { Type = OpenXr.TypeActionCreateInfo, ActionType = type };
        // The runtime takes lower-case names of letters, digits, '-', '_' and '.'.
        OpenXr.Put(info.Name, new string([.. name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')]));
        OpenXr.Put(info.LocalizedName, name);
        fixed (ulong* h = hands)
        {
            info.SubactionCount = 2;
            info.Subactions = h;
            ulong action;
            result = OpenXr.xrCreateAction(actionSet, &info, &action);
            return result == OpenXr.Success ? action : 0;
        }
    }

    // The actions' state for this frame, into the game's actions; nothing held without focus.
    void SyncActions()
    {
        bool focused = state == OpenXr.Focused && session != 0;
        if (focused)
        {
            var active = new OpenXr.ActiveActionSet { Set = actionSet };
            var sync = new OpenXr.ActionsSyncInfo { Type = OpenXr.TypeActionsSyncInfo, Count = 1, Sets = &active };
            // Only plain success counts: OpenXR also has a non-error code for a session without
            // focus, and that must read as nothing held.
            focused = OpenXr.xrSyncActions(session, &sync) == OpenXr.Success;
        }
        // Runs without focus too: the hand loop is then skipped and zeros are written, so a held
        // control is released.
        for (int i = 0; i < bound.Length; i++)
        {
            float value = 0;
            bool pressed = false;
            for (int h = 0; focused && h < 2; h++)
            {
                var get = new OpenXr.ActionStateGetInfo { Type = OpenXr.TypeActionStateGetInfo, Action = actions[i], Subaction = hands[h] };
                if (bound[i].Kind == ActionKind.Value)
                {
                    var s = new OpenXr.ActionStateFloat { Type = OpenXr.TypeActionStateFloat };
                    // The hand pushed further wins, whatever the sign: -0.9 on the left and 0.8 on
                    // the right give -0.9. On a tie the left hand, read first, stays.
                    if (OpenXr.xrGetActionStateFloat(session, &get, &s) == OpenXr.Success && s.Active != 0 && MathF.Abs(s.Current) > MathF.Abs(value))
                        value = s.Current;
                }
                else
                {
                    var s = new OpenXr.ActionStateBoolean { Type = OpenXr.TypeActionStateBoolean };
                    if (OpenXr.xrGetActionStateBoolean(session, &get, &s) == OpenXr.Success && s.Active != 0 && s.Current != 0)
                    {
                        value = 1;
                        // A change while down is a fresh press, so pressing the right button
                        // counts even while the left one is still held.
                        pressed |= s.Changed != 0;
                    }
                }
            }
            // A stick or trigger pushed past the press point is pressed, as a gamepad's axis is;
            // that and a button are a touch of the controllers.
            pressed |= MathF.Abs(value) >= Input.PressPoint && MathF.Abs(bound[i].HandValue) < Input.PressPoint;
            // HandValue still holds the previous value up to here; storing the new one earlier
            // would make the crossing test above never true.
            if (pressed) input?.Touched(Device.Controllers);
            bound[i].HandValue = value;
            bound[i].HandPressed = pressed;
        }
    }

    /// <summary>
    /// Asks for both hands anew, so a controller that has gone falls back to 0 and HasHand turns
    /// false for it.
    /// </summary>
    void ProfilesChanged()
    {
        for (int h = 0; h < 2; h++)
        {
            var s = new OpenXr.InteractionProfileState { Type = OpenXr.TypeInteractionProfileState };
            profiles[h] = OpenXr.xrGetCurrentInteractionProfile(session, hands[h], &s) == OpenXr.Success ? s.Profile : 0;
        }
        Log.Info(Tag + "controllers: left " + ProfileOf(Hand.Left) + ", right " + ProfileOf(Hand.Right));
        // A player in a headset holds its controllers: the menu names theirs from the start.
        if (profiles[0] != 0 || profiles[1] != 0) input?.Touched(Device.Controllers);
    }

    /// <summary>A vibration on the hand's controller; false when there is none to take it.</summary>
    public bool Buzz(Hand hand, float amplitude, float seconds)
    {
        if (!HasHand(hand)) return false;
        // OpenXR's haptic info has the same fields as a state query, so the same struct serves
        // with another type.
        var info = new OpenXr.ActionStateGetInfo { Type = OpenXr.TypeHapticActionInfo, Action = buzz, Subaction = hands[(int)hand] };
        // The duration is in nanoseconds: 0.25 seconds become 250,000,000. A frequency of 0 leaves
        // the choice to the runtime.
        var vibration = new OpenXr.HapticVibration
        {
            Type = OpenXr.TypeHapticVibration, Duration = (long)(seconds * 1e9), Frequency = 0, Amplitude = Math.Clamp(amplitude, 0f, 1f),
        };
        return OpenXr.xrApplyHapticFeedback(session, &info, &vibration) == OpenXr.Success;
    }

    /// <summary>
    /// May be called again or after a failed MakeActions: handles of 0 are skipped and the arrays
    /// are then empty.
    /// </summary>
    void FreeActions()
    {
        // The game's actions outlive the session, and without SyncActions nothing else here would
        // reset a value that was held.
        foreach (var a in bound)
        {
            a.HandValue = 0;
            a.HandPressed = false;
        }
        // Cleared only if it still points here, so another headset that has taken the place keeps
        // it.
        if (input?.Headset == this) input.Headset = null;
        // Destroying the set destroys its actions.
        if (actionSet != 0) OpenXr.xrDestroyActionSet(actionSet);
        actionSet = buzz = 0;
        bound = [];
        actions = [];
        profiles[0] = profiles[1] = 0;
    }
}
