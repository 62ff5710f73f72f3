using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zarn10.Platform;

/// <summary>
/// The vertex and index arrays of meshes no longer drawn, kept for the meshes made next: a mesh
/// made with a store takes its arrays from it and gives them back when destroyed, so that one
/// load after another fills the same arrays instead of the heap growing and collecting. Arrays
/// come in sizes an eighth of a power of two apart (at most an eighth more than asked for), and
/// the store keeps at most <see cref="Most"/> bytes; what would go beyond is left to the
/// collector. Safe on any thread: meshes are built on workers and destroyed on the main thread.
/// </summary>
public sealed class MeshArrays
{
    /// <summary>The smallest array handed out.</summary>
    const int Least = 64;

    /// <summary>Bytes of arrays kept at most.</summary>
    public readonly long Most;

    readonly Lock gate = new();
    readonly Dictionary<int, Stack<Vec3[]>> vectors = [];
    readonly Dictionary<int, Stack<Rgba[]>> colours = [];
    readonly Dictionary<int, Stack<int[]>> indices = [];
    long kept;

    public MeshArrays(long most) => Most = most;

    /// <summary>Bytes of arrays kept now.</summary>
    public long Kept
    {
        get
        {
            lock (gate) return kept;
        }
    }

    /// <summary>The length of the array handed out for <paramref name="length"/> items.</summary>
    public static int SizeFor(int length)
    {
        if (length <= Least) return Least;
        // Eight steps to each power of two: the top three bits after the leading one are kept.
        int step = 1 << (BitOperations.Log2((uint)length) - 3);
        return (int)Math.Min(((long)length + step - 1) / step * step, Array.MaxLength);
    }

    internal T[] Take<T>(int length)
    {
        int size = SizeFor(length);
        var shelf = Shelf<T>();
        lock (gate)
        {
            if (shelf.TryGetValue(size, out var stack) && stack.TryPop(out var array))
            {
                kept -= Bytes(array);
                return array;
            }
        }
        return new T[size];
    }

    internal void Give<T>(T[] array)
    {
        // Only the sizes this store hands out: an empty array, or one a mesh made without a store, is not kept.
        if (array.Length == 0 || SizeFor(array.Length) != array.Length) return;
        var shelf = Shelf<T>();
        long bytes = Bytes(array);
        lock (gate)
        {
            if (kept + bytes > Most) return;
            if (!shelf.TryGetValue(array.Length, out var stack)) shelf[array.Length] = stack = new Stack<T[]>();
            stack.Push(array);
            kept += bytes;
        }
    }

    static long Bytes<T>(T[] array) => (long)array.Length * Unsafe.SizeOf<T>();

    Dictionary<int, Stack<T[]>> Shelf<T>()
    {
        if (typeof(T) == typeof(Vec3)) return (Dictionary<int, Stack<T[]>>)(object)vectors;
        if (typeof(T) == typeof(Rgba)) return (Dictionary<int, Stack<T[]>>)(object)colours;
        if (typeof(T) == typeof(int)) return (Dictionary<int, Stack<T[]>>)(object)indices;
        throw new NotSupportedException("meshes hold no arrays of " + typeof(T).Name);
    }
}
