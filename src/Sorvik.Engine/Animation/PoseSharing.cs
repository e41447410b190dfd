using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// One array pair per distinct rest pose: the animators of a crowd bound to rigs in the same pose share it, so a
/// pose blended for one of them is known, by reference, to be the pose of another in the same state.
/// </summary>
internal static class SharedRestPoses
{
    // A crowd has a handful of distinct rest poses; past this many the table starts over (the pairs handed out
    // stay valid: only later rigs stop sharing with earlier ones).
    internal const int Limit = 1024;
    private static readonly Dictionary<int, List<(Vector3[] Positions, Quaternion[] Rotations)>> byContent = new();
    private static int count;

    static SharedRestPoses()
    {
        // Emptied whenever a scene is unloaded, so the rigs of an earlier map are not kept alive here; the
        // scene events are emptied by the runtime reset registered before this one, so it subscribes again.
        SceneManager.SceneUnloaded += OnSceneUnloaded;
        EngineRuntime.RegisterReset(() =>
        {
            Clear();
            SceneManager.SceneUnloaded -= OnSceneUnloaded;
            SceneManager.SceneUnloaded += OnSceneUnloaded;
        });
    }

    private static void OnSceneUnloaded(Scene _) => Clear();

    private static void Clear()
    {
        lock (byContent)
        {
            byContent.Clear();
            count = 0;
        }
    }

    /// <summary>The shared pair holding the same bits as the one given (which becomes the shared one when new).</summary>
    public static (Vector3[] Positions, Quaternion[] Rotations) Intern(Vector3[] positions, Quaternion[] rotations)
    {
        var h = new HashCode();
        h.AddBytes(MemoryMarshal.AsBytes(positions.AsSpan()));
        h.AddBytes(MemoryMarshal.AsBytes(rotations.AsSpan()));
        int key = h.ToHashCode();
        lock (byContent)
        {
            if (byContent.TryGetValue(key, out var list))
            {
                foreach (var pair in list)
                {
                    if (MemoryMarshal.AsBytes(pair.Positions.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(positions.AsSpan()))
                        && MemoryMarshal.AsBytes(pair.Rotations.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(rotations.AsSpan())))
                    {
                        return pair;
                    }
                }
            }
            if (count >= Limit)
            {
                byContent.Clear();
                count = 0;
                list = null;
            }
            if (list is null)
            {
                byContent[key] = list = new List<(Vector3[], Quaternion[])>(1);
            }
            list.Add((positions, rotations));
            count++;
            return (positions, rotations);
        }
    }
}

/// <summary>
/// The poses blended in one pass of blends ahead, by state: the first controller to reach a state blends it, a
/// later one in exactly that state (same controller asset, rest pose, layer states and parameters, bit for bit)
/// copies its pose. A pose is a function of those alone, so what each controller holds does not depend on which
/// of them blended first, or on how the pass was spread over threads. Lock-free; a state whose blend is still
/// running, or a table that is full, is simply blended again.
/// </summary>
internal sealed class PreparedPoseTable
{
    private const int Probes = 8;
    private long[] keys = new long[1024];
    private StateMachineController?[] owners = new StateMachineController?[1024];
    private int mask = 1023;

    /// <summary>Empties the table and sizes it for <paramref name="poses"/> blends. Main thread, outside a pass.</summary>
    public void Open(int poses)
    {
        int size = keys.Length;
        while (size < poses * 2)
        {
            size *= 2;
        }
        if (size != keys.Length)
        {
            keys = new long[size];
            owners = new StateMachineController?[size];
            mask = size - 1;
        }
        else
        {
            Array.Clear(keys);
            Array.Clear(owners);
        }
    }

    /// <summary>Forgets the controllers of the pass (so the table holds nothing alive). Main thread, after the pass.</summary>
    public void Close() => Array.Clear(owners);

    /// <summary>
    /// The controller whose finished pose has <paramref name="key"/>, for the caller to confirm the state and
    /// copy; null when there is none yet, with the slot the caller is to publish its own blend in (−1: none).
    /// </summary>
    public StateMachineController? Find(long key, out int slot)
    {
        slot = -1;
        var k = keys;
        int i = (int)(key >> 1) & mask;
        for (int probe = 0; probe < Probes; probe++, i = (i + 1) & mask)
        {
            long held = Volatile.Read(ref k[i]);
            if (held == 0)
            {
                held = Interlocked.CompareExchange(ref k[i], key, 0);
                if (held == 0)
                {
                    slot = i;
                    return null;
                }
            }
            if (held == key)
            {
                return Volatile.Read(ref owners[i]);
            }
        }
        return null;
    }

    /// <summary>Makes <paramref name="owner"/>'s finished pose the one of its slot.</summary>
    public void Publish(int slot, StateMachineController owner) => Volatile.Write(ref owners[slot], owner);

    /// <summary>A key of a pose's state (never 0).</summary>
    public static long Key(object asset, object rest, ReadOnlySpan<byte> layers, ReadOnlySpan<byte> values)
    {
        var h = new HashCode();
        h.Add(RuntimeHelpers.GetHashCode(asset));
        h.Add(RuntimeHelpers.GetHashCode(rest));
        h.AddBytes(layers);
        h.AddBytes(values);
        return (long)(uint)h.ToHashCode() << 1 | 1;
    }
}
