using System.Globalization;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

public sealed partial class Game
{
    /// <summary>Vertices sent to the GPU a frame while a circuit uploads: a few milliseconds'
    /// worth, and more than any one mesh of the game holds.</summary>
    public const int UploadBudget = 100_000;

    const string LoadingFoot = "LOADING";

    // The circuit being built in the background, and loads given up whose workers may still run.
    internal CircuitLoad? loading;
    internal readonly List<CircuitLoad> givenUp = [];
    // The player's circuits by file, to know which circuit a changed file is, and what the check
    // found in the versions read while the game runs, for their reload line.
    internal readonly Dictionary<string, CircuitFile> sources = new(StringComparer.Ordinal);
    readonly Dictionary<CircuitFile, IReadOnlyList<string>> findings = [];
    internal CircuitWatch? watch;
    /// <summary>Vertices the last frame sent to the GPU for the circuit being loaded.</summary>
    internal int uploaded;

    /// <summary>The circuit shown or, while one loads, the one on its way.</summary>
    internal int Wanted => loading?.Index ?? which;

    /// <summary>
    /// Loads the circuit at that index in the background: the circuit driven now stays until the
    /// new one is built and uploaded, then they swap in one frame. A load under way is given up;
    /// asking for the circuit already driven, unchanged, just gives it up.
    /// </summary>
    public void Change(int number)
    {
        GiveUp();
        bool again = number == which;
        if (!(again && ReferenceEquals(circuits[number], track?.File)))
            loading = new CircuitLoad(number, circuits[number], again, materials!, race!.ghosts);
        Foot();
    }

    /// <summary>Loads the circuit at that index in the foreground, within this call: the old
    /// circuit's meshes freed, a new track, car, track view and map, its ghost, the stored best
    /// lap, a fresh lap. Start-up loads its first circuit so.</summary>
    public void Load(int number)
    {
        GiveUp();
        Swap(number, CircuitBuild.Make(circuits[number], materials!, race!.ghosts, CancellationToken.None), false);
        Foot();
    }

    void GiveUp()
    {
        if (loading == null) return;
        loading.Cancel();
        givenUp.Add(loading);
        loading = null;
    }

    void Foot()
    {
        if (menu != null) menu.Foot = loading != null ? LoadingFoot : MenuFoot;
    }

    /// <summary>
    /// Once a frame, before anything moves: the circuit files that changed are taken in, the loads
    /// given up are freed as their workers end, and the circuit being loaded uploads a share of
    /// its meshes, or swaps in once all are sent.
    /// </summary>
    void Loading()
    {
        uploaded = 0;
        if (watch != null)
            while (watch.TryTake(out var change)) Changed(change);
        for (int i = givenUp.Count - 1; i >= 0; i--)
        {
            var load = givenUp[i];
            if (!load.Ended) continue;
            load.Built?.Free();
            givenUp.RemoveAt(i);
        }

        var now = loading;
        if (now == null || !now.Ended) return;
        var built = now.Built;
        if (built == null)
        {
            loading = null;
            Foot();
            var failure = now.Failure;
            if (failure != null)
            {
                Log.Warning("ZARN CIRCUIT " + circuits[now.Index].Name + " could not be loaded: " + failure.Message
                    + "; " + circuits[which].Name + " stays");
            }
            // The driven circuit's file may have changed while another was on its way; a rebuild of
            // the driven circuit that failed is not tried again until its file changes.
            if (now.Index != which && !ReferenceEquals(circuits[which], track?.File)) Change(which);
            return;
        }
        uploaded = built.Upload(UploadBudget);
        if (!built.Uploaded) return;
        loading = null;
        Swap(now.Index, built, now.Again);
        Foot();
    }

    /// <summary>
    /// The built circuit takes the old one's place: its views shown, the old ones freed, a new car,
    /// the ghost, the stored best, the aids and a fresh lap. A circuit built again keeps the car
    /// at its distance along the track (within the new length) and says so in the log.
    /// </summary>
    void Swap(int number, CircuitBuild built, bool again)
    {
        float distance = again && car != null ? car.Spot.Distance : 0;
        circuit?.Remove();
        map?.Remove();
        which = number;
        track = built.Track;
        car = new Car(new CarSpec(), track);
        circuit = built.View;
        map = built.Map;
        built.Show(Scene);
        map.On = Store.GetInt("map", 1) == 1;
        race!.Load(track, built.BestKey, built.Hash, built.Ghost);
        // A stored best that is no time at all (a hand-edited NaN, say) would block every new best.
        float best = Store.GetFloat(BestKey, 0);
        lap.Best = float.IsFinite(best) && best > 0 ? best : 0;
        Store.SetText("circuit", built.File.Name);
        SetAids();
        if (!again)
        {
            Restart();
            return;
        }
        // Past the end of a road that got shorter, the car goes back to where a lap begins.
        if (distance < track.Length) Stand(distance);
        else Restart();
        var found = findings.GetValueOrDefault(built.File) ?? [];
        Log.Info("ZARN RELOAD " + track.Name + ", " + track.Length.ToString("0", CultureInfo.InvariantCulture) + " m"
            + (found.Count > 0 ? ": " + string.Join("; ", found) : ""));
    }

    /// <summary>
    /// A player's file that changed on disk: a circuit offered already takes its new version (and
    /// the one driven, or on its way, is built again); a new file joins the circuits; one that no
    /// longer reads is named in the log and its circuit stays as it was.
    /// </summary>
    internal void Changed(CircuitWatch.Change change)
    {
        sources.TryGetValue(change.Path, out var known);
        if (change.Circuit == null)
        {
            Log.Warning("ZARN CIRCUIT " + change.Path + (known == null ? " left out: " : " not reloaded: ") + change.Error
                + (known == null ? "" : "; " + known.Name + " stays as it was"));
            return;
        }
        int index = known == null ? -1 : circuits.IndexOf(known);
        sources[change.Path] = change.Circuit;
        if (known != null) findings.Remove(known);
        if (change.Findings.Count > 0) findings[change.Circuit] = change.Findings;
        if (index < 0)
        {
            circuits.Add(change.Circuit);
            Log.Info("ZARN CIRCUIT " + change.Path + " added: " + change.Circuit.Name
                + (change.Findings.Count > 0 ? "; " + string.Join("; ", change.Findings) : ""));
            CircuitRow();
            return;
        }
        circuits[index] = change.Circuit;
        if (index == Wanted) Change(index);
        else if (change.Findings.Count > 0)
            Log.Warning("ZARN CIRCUIT " + change.Path + ": " + string.Join("; ", change.Findings));
    }

    /// <summary>Watches the player's circuits folder from before the circuits are found, so that no
    /// change after their reading is missed.</summary>
    void Watch()
    {
        if (data != null) watch = new CircuitWatch(CircuitDiscovery.PlayersFolder(data));
    }

    /// <summary>As the game ends: the watch stops and every load under way is given up and freed,
    /// all within a couple of seconds (the ghost and lap files are waited for after this).</summary>
    void StopLoading()
    {
        watch?.Dispose();
        watch = null;
        GiveUp();
        var waited = System.Diagnostics.Stopwatch.StartNew();
        foreach (var load in givenUp)
            if (load.Wait(TimeSpan.FromSeconds(2) - waited.Elapsed)) load.Built?.Free();
        givenUp.Clear();
    }
}
