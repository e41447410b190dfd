using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// The explosion whose damage is being delivered at this moment, as scenery sees it: its id, position and scenery
/// reach. The explosion sets it around its delivery and puts back what was there before (deliveries may nest);
/// scenery below the combat layer reads it to shape a blast's damage. Main thread only.
/// </summary>
public static class BlastDispatch
{
    /// <summary>What is being delivered: nothing when <see cref="Id"/> is 0.</summary>
    public readonly record struct State(int Id, Vector3 Origin, float Radius);

    private static State current;

    static BlastDispatch()
    {
        EngineRuntime.RegisterReset(static () => current = default);
    }

    /// <summary>Id of the blast whose damage is being delivered; 0 when none.</summary>
    public static int CurrentId => current.Id;

    /// <summary>
    /// While a blast's damage is delivered: true with its world position and its scenery reach (1.4 × its scaled
    /// outer radius, metres). Otherwise false with origin zero and radius 0.
    /// </summary>
    public static bool TryGet(out Vector3 origin, out float radius)
    {
        origin = current.Origin;
        radius = current.Radius;
        return current.Id != 0;
    }

    /// <summary>Makes a blast the one being delivered; returns what was before, for <see cref="Leave"/>.</summary>
    public static State Enter(int id, Vector3 origin, float radius)
    {
        var previous = current;
        current = id == 0 ? default : new State(id, origin, radius);
        return previous;
    }

    /// <summary>Puts back the state <see cref="Enter"/> returned.</summary>
    public static void Leave(State previous) => current = previous;
}
