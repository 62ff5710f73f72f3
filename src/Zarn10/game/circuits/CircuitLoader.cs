using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Zarn10.Core;
using Zarn10.Platform;

namespace Zarn10.Game;

/// <summary>
/// The circuits on offer and the loading of them: the one being built in the background, the
/// share of meshes each frame uploads, and the changes the folder watch finds in the player's
/// circuits. One build runs at a time, on a thread of the loader's own and in buffers it keeps
/// from build to build: a build given up is stopped, and the one asked for next (the last asked
/// for) starts once it has ended. It never frees the circuit drawn: it hands over the next one,
/// and the game swaps them.
/// </summary>
public sealed class CircuitLoader
{
    /// <summary>Vertices sent to the GPU a frame while a circuit uploads: a few milliseconds'
    /// worth, and more than any one mesh of the game holds.</summary>
    public const int UploadBudget = 100_000;

    /// <summary>A circuit built and uploaded, ready to take the drawn one's place; <c>Again</c>
    /// when it is the drawn circuit built again after its file changed, with what the check found
    /// in that version.</summary>
    public readonly record struct Arrival(LoadedCircuit Circuit, bool Again, IReadOnlyList<string> Findings);

    /// <summary>Every circuit on offer, in the order they were found and added.</summary>
    internal readonly List<CircuitFile> circuits = [];

    // A file that joined the circuits: the menu may need its CIRCUIT row now.
    readonly Action added;
    readonly BuildBuffers buffers = new();
    /// <summary>How a circuit is built, in the loader's buffers: a seam for the tests, which hold
    /// a build back to see what waits for it.</summary>
    internal Func<CircuitFile, int, CancellationToken, LoadedCircuit> build;
    // The circuit on its way, being built or uploaded.
    Job? loading;
    // A build given up whose worker has not ended yet; nothing else is built until it has.
    Job? stopping;
    // The circuit asked for while one was stopping, built once it has stopped.
    Job? waiting;
    // The builds handed to the builder's thread, which waits for them from the start: no build
    // waits for a thread to be made or a pool to start.
    readonly ConcurrentQueue<Job> handed = new();
    readonly SemaphoreSlim ready = new(0);
    // The player's circuits by file, to know which circuit a changed file is, and what the check
    // found in the versions read while the game runs, for their reload line.
    readonly Dictionary<string, CircuitFile> sources = new(StringComparer.Ordinal);
    readonly Dictionary<CircuitFile, IReadOnlyList<string>> findings = [];
    // The tracks the watch built reading the player's circuits, which their builds take rather
    // than build again; each goes with its version of the file.
    readonly ConditionalWeakTable<CircuitFile, Track> tracks = [];
    CircuitWatch? watch;

    /// <summary>Watches the player's circuits folder in <paramref name="dataFolder"/> from now on,
    /// before the circuits are found, so that no change after their reading is missed; it begins
    /// to look with <see cref="Watch"/>.</summary>
    public CircuitLoader(string? dataFolder, Materials materials, Ghosts ghosts, Action added)
    {
        build = (file, index, stop) =>
            LoadedCircuit.Build(file, index, materials, ghosts, stop, buffers, tracks.TryGetValue(file, out var track) ? track : null);
        this.added = added;
        if (dataFolder != null) watch = new CircuitWatch(CircuitDiscovery.PlayersFolder(dataFolder));
        new Thread(Builds) { IsBackground = true, Name = "Circuit builds" }.Start();
    }

    // The builder's thread: each build handed to it in turn, until the loader stops.
    void Builds()
    {
        while (true)
        {
            ready.Wait();
            if (!handed.TryDequeue(out var job)) return;
            job.Run(build);
        }
    }

    /// <summary>Vertices the last frame sent to the GPU for the circuit being loaded.</summary>
    public int Uploaded { get; private set; }

    /// <summary>A circuit is on its way: being built or uploaded, or waiting for a build given up to stop.</summary>
    public bool OnItsWay => loading != null || waiting != null;

    /// <summary>A circuit is on its way, or a build given up has not ended and been freed yet.</summary>
    public bool Busy => OnItsWay || stopping != null;

    /// <summary>Builds whose workers have not ended: never more than one.</summary>
    internal int Building => (loading is { Ended: false } ? 1 : 0) + (stopping is { Ended: false } ? 1 : 0);

    /// <summary>The circuit on its way, else the one drawn.</summary>
    public int Wanted(LoadedCircuit? drawn) => loading?.Index ?? waiting?.Index ?? drawn?.which ?? 0;

    /// <summary>
    /// The circuit <paramref name="d"/> places on from the one at <paramref name="from"/>, round
    /// and round, in the order the menu offers them: the packaged circuits as they were found,
    /// then the player's by name, the same at every start whatever order their files were found
    /// or added in.
    /// </summary>
    public int Step(int from, int d)
    {
        // Made afresh at each step the player takes: files may have come or changed since.
        var players = new HashSet<CircuitFile>(sources.Values, ReferenceEqualityComparer.Instance);
        var order = Enumerable.Range(0, circuits.Count).ToList();
        order.Sort((a, b) =>
        {
            bool mineA = players.Contains(circuits[a]), mineB = players.Contains(circuits[b]);
            if (mineA != mineB) return mineA ? 1 : -1;
            int byName = mineA ? string.Compare(circuits[a].Name, circuits[b].Name, StringComparison.OrdinalIgnoreCase) : 0;
            if (byName == 0 && mineA) byName = string.CompareOrdinal(circuits[a].Name, circuits[b].Name);
            return byName != 0 ? byName : a.CompareTo(b);
        });
        int at = order.IndexOf(from);
        int n = order.Count;
        return order[(((at + d) % n) + n) % n];
    }

    /// <summary>The packaged circuits, then the player's; <paramref name="dataFolder"/> null looks
    /// at the packaged ones only.</summary>
    public void FindCircuits(string? dataFolder) => circuits.AddRange(CircuitDiscovery.Find(dataFolder, sources));

    /// <summary>The folder watch begins to look.</summary>
    public void Watch() => watch?.Start();

    /// <summary>Builds the circuit at that index within this call. The load of that circuit under
    /// way, from its file as it stands, is waited for and taken (start-up asks for its first
    /// circuit so, and makes the rest of the game meanwhile); any other load under way is given
    /// up, its worker waited for first. A build that fails throws what it threw.</summary>
    public LoadedCircuit Load(int number)
    {
        if (loading is { } own && own.Index == number && ReferenceEquals(own.File, circuits[number]))
        {
            loading = null;
            own.Wait(Timeout.InfiniteTimeSpan);
            if (own.Failure is { } failure) ExceptionDispatchInfo.Throw(failure);
            return own.Built!;
        }
        GiveUp();
        waiting = null;
        if (stopping != null)
        {
            stopping.Wait(Timeout.InfiniteTimeSpan);
            Stopped();
        }
        return build(circuits[number], number, CancellationToken.None);
    }

    /// <summary>
    /// Builds the circuit at that index in the background; a load under way is given up, and the
    /// build starts once that one has stopped. Asking for the circuit drawn, unchanged, just
    /// gives that up.
    /// </summary>
    public void Change(int number, LoadedCircuit? drawn)
    {
        GiveUp();
        bool again = number == drawn?.which;
        waiting = again && ReferenceEquals(circuits[number], drawn!.File) ? null : new Job(number, again);
        Start();
    }

    // The load under way is cancelled; one built already, or that has ended, is freed at once.
    void GiveUp()
    {
        if (loading == null) return;
        loading.Cancel();
        if (loading.Ended) loading.Built?.Free();
        else stopping = loading;
        loading = null;
    }

    // What was given up has stopped: whatever it built all the same goes.
    void Stopped()
    {
        stopping!.Built?.Free();
        stopping = null;
    }

    // The circuit waiting starts building, in its file's newest version, unless a build given up still runs.
    void Start()
    {
        if (stopping != null || waiting == null) return;
        loading = waiting;
        waiting = null;
        loading.File = circuits[loading.Index];
        handed.Enqueue(loading);
        ready.Release();
    }

    /// <summary>
    /// Once a frame, before anything moves: the circuit files that changed are taken in, a build
    /// given up is freed once its worker has ended and the circuit waiting starts, and the
    /// circuit being loaded uploads a share of its meshes. The circuit that sent them all by the
    /// frame before is handed over.
    /// </summary>
    public Arrival? Tick(LoadedCircuit? drawn)
    {
        Uploaded = 0;
        if (watch != null)
            while (watch.TryTake(out var change)) Changed(change, drawn);
        if (stopping is { Ended: true })
        {
            Stopped();
            Start();
        }

        var now = loading;
        if (now == null || !now.Ended) return null;
        var built = now.Built;
        if (built == null)
        {
            loading = null;
            var failure = now.Failure;
            if (failure != null && drawn != null)
            {
                Log.Warning("ZARN CIRCUIT " + circuits[now.Index].Name + " could not be loaded: " + failure.Message
                    + "; " + circuits[drawn.which].Name + " stays");
            }
            // The drawn circuit's file may have changed while another was on its way; a rebuild of
            // the drawn circuit that failed is not tried again until its file changes.
            if (drawn != null && now.Index != drawn.which && !ReferenceEquals(circuits[drawn.which], drawn.File))
                Change(drawn.which, drawn);
            return null;
        }
        if (!built.Uploaded)
        {
            // The swap comes the frame after the last share: no frame carries both.
            Uploaded = built.Upload(UploadBudget);
            return null;
        }
        loading = null;
        return new Arrival(built, now.Again, findings.GetValueOrDefault(built.File) ?? []);
    }

    /// <summary>
    /// A player's file that changed on disk: a circuit offered already takes its new version (and
    /// the one drawn, or on its way, is built again); a new file joins the circuits; one that no
    /// longer reads is named in the log and its circuit stays as it was.
    /// </summary>
    internal void Changed(CircuitWatch.Change change, LoadedCircuit? drawn)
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
        if (change.Track != null) tracks.AddOrUpdate(change.Circuit, change.Track);
        if (known != null) findings.Remove(known);
        if (change.Findings.Count > 0) findings[change.Circuit] = change.Findings;
        if (index < 0)
        {
            circuits.Add(change.Circuit);
            Log.Info("ZARN CIRCUIT " + change.Path + " added: " + change.Circuit.Name
                + (change.Findings.Count > 0 ? "; " + string.Join("; ", change.Findings) : ""));
            added();
            return;
        }
        circuits[index] = change.Circuit;
        if (index == Wanted(drawn)) Change(index, drawn);
        else if (change.Findings.Count > 0)
            Log.Warning("ZARN CIRCUIT " + change.Path + ": " + string.Join("; ", change.Findings));
    }

    /// <summary>As the game ends: the watch stops and the load under way is given up and freed,
    /// waiting for its worker <paramref name="most"/> at most.</summary>
    public void Stop(TimeSpan most)
    {
        watch?.Dispose();
        watch = null;
        GiveUp();
        waiting = null;
        if (stopping != null && stopping.Wait(most)) Stopped();
        stopping = null;
        // Nothing handed: the thread ends once it is done with what it builds.
        ready.Release();
    }

    /// <summary>
    /// A circuit being built on the builder's thread while the game goes on. A build given up is
    /// cancelled; when it ends all the same, what it built is freed. Its failure is kept for the
    /// main thread to log: nothing on the worker reaches the player.
    /// </summary>
    sealed class Job(int index, bool again)
    {
        public readonly int Index = index;
        public readonly bool Again = again;
        /// <summary>The version of the circuit built, taken when the build is handed over.</summary>
        public CircuitFile File = null!;
        readonly CancellationTokenSource stop = new();
        readonly ManualResetEventSlim ended = new();
        LoadedCircuit? built;
        Exception? failure;

        public bool Ended => ended.IsSet;

        public LoadedCircuit? Built => Ended ? built : null;

        // Null while it runs, when it built, or when it was given up.
        public Exception? Failure => Ended ? failure : null;

        public void Cancel() => stop.Cancel();

        /// <summary>Waits for the build to end, <paramref name="most"/> at most (<see cref="Timeout.InfiniteTimeSpan"/>
        /// for as long as it takes); whether it has.</summary>
        public bool Wait(TimeSpan most) => ended.Wait(most);

        // On the builder's thread.
        public void Run(Func<CircuitFile, int, CancellationToken, LoadedCircuit> build)
        {
            try
            {
                // Given up before its turn came: nothing to build.
                if (!stop.IsCancellationRequested) built = build(File, Index, stop.Token);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                ended.Set();
            }
        }
    }
}
