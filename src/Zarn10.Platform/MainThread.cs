namespace Zarn10.Platform;

/// <summary>
/// The program's main thread: the one that owns GL, the drawn scene, materials, shader ids and
/// globals, and the preferences. Workers may build meshes and nodes in scenes of their own; the
/// calls that must not run on them say so through <see cref="Check"/>.
/// </summary>
public static class MainThread
{
    // No managed thread has id 0: until a thread is pinned, the first one to ask becomes main.
    static int id;

    /// <summary>
    /// Whether <see cref="Check"/> throws off the main thread: on in a Debug build, off in a
    /// Release game, where a frame should not pay for it. The tests switch it on.
    /// </summary>
    public static bool Checking =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>Makes the calling thread the main thread; the program calls it once at start.</summary>
    public static void Pin() => Volatile.Write(ref id, Environment.CurrentManagedThreadId);

    /// <summary>True on the main thread.</summary>
    public static bool IsCurrent
    {
        get
        {
            int me = Environment.CurrentManagedThreadId;
            int main = Volatile.Read(ref id);
            if (main == 0)
            {
                int was = Interlocked.CompareExchange(ref id, me, 0);
                main = was == 0 ? me : was;
            }
            return me == main;
        }
    }

    /// <summary>Throws, when checking is on, if the caller is not the main thread;
    /// <paramref name="call"/> names what was called. Allocates nothing when it passes.</summary>
    public static void Check(string call)
    {
        if (Checking && !IsCurrent) throw Refused(call, "the main thread");
    }

    internal static InvalidOperationException Refused(string call, string owner) =>
        new($"{call} belongs to {owner}, and was called on thread {Environment.CurrentManagedThreadId}");
}
