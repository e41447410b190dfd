using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Navigation;

/// <summary>
/// The one way gameplay casts rays (sight and fire lanes, editor picks, the aim probe, projectile flight). A
/// replacement query world may answer first and hand back to the native physics when it cannot answer
/// completely; the game installs none, so every query is answered natively. Native queries never throw and
/// allocate nothing once the shared buffer has grown to the longest caller's length. Main thread only.
/// </summary>
public static class PhysicsQueryBridge
{
    private const int initialNativeBufferLength = 32;

    private static IPhysicsQueryWorld? world;
    private static RaycastHit[] nativeBuffer = new RaycastHit[initialNativeBufferLength];

    static PhysicsQueryBridge()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Length of the shared buffer native all-hits casts are written into (32 at start, then the longest caller's).</summary>
    internal static int NativeBufferLength => nativeBuffer.Length;

    /// <summary>Grows the shared buffer native all-hits casts are written into to at least <paramref name="length"/> hits.</summary>
    internal static void ReserveNativeBuffer(int length)
    {
        if (nativeBuffer.Length < length)
        {
            nativeBuffer = new RaycastHit[length];
        }
    }

    /// <summary>Installs (or with null removes) a replacement query world. The game never does; tests do.</summary>
    internal static void InstallWorld(IPhysicsQueryWorld? replacement) => world = replacement;

    private static bool WorldActive => world is { HasReplacementActors: true };

    /// <summary>True when every query is answered by the native physics, so its batched casts see what these do.</summary>
    public static bool AnswersNatively => !WorldActive;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> metres on <paramref name="layerMask"/>; true when something was hit.</summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, out PhysicsQueryHit hit) =>
        Raycast(ray, maxDistance, layerMask, triggerPolicy, exactBuiltIn: true, out hit);

    /// <summary>
    /// The nearest hit along the ray. <paramref name="exactBuiltIn"/> false (a derived projectile kind) needs
    /// exact native hits, so a replacement world is first handed back to the native physics.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy, bool exactBuiltIn, out PhysicsQueryHit hit)
    {
        PrepareProjectile(exactBuiltIn);
        if (WorldActive)
        {
            switch (world!.Raycast(ray, maxDistance, layerMask, triggerPolicy, out hit))
            {
                case PhysicsQueryResult.Miss:
                    hit = default;
                    return false;
                case PhysicsQueryResult.Hit:
                    RequireHit(hit);
                    return true;
                default:
                    RequireNative("Projectile query needs complete native fallback");
                    break;
            }
        }
        bool found = Physics.Raycast(ray, out var native, maxDistance, layerMask, triggerPolicy);
        hit = found ? PhysicsQueryHit.FromNative(native) : default;
        return found;
    }

    /// <summary>
    /// Every hit along the ray, written to the front of <paramref name="results"/> (not sorted by distance);
    /// returns how many. A full buffer may mean more hits existed.
    /// </summary>
    /// <exception cref="ArgumentException">The buffer is null or empty.</exception>
    /// <exception cref="InvalidOperationException">A replacement world gave an inconsistent answer.</exception>
    public static int RaycastNonAlloc(Ray ray, PhysicsQueryHit[] results, float maxDistance, int layerMask, QueryTriggerInteraction triggerPolicy)
    {
        if (results is null || results.Length == 0)
        {
            throw new ArgumentException("A nonempty result buffer is required.", nameof(results));
        }
        if (WorldActive)
        {
            var answer = world!.RaycastNonAlloc(ray, results, maxDistance, layerMask, triggerPolicy, out int count);
            switch (answer)
            {
                case PhysicsQueryResult.Overflow:
                    return count == results.Length ? count : throw new InvalidOperationException("Overflow did not mark the caller buffer saturated.");
                case PhysicsQueryResult.Hit:
                    if (count < 0 || count > results.Length)
                    {
                        throw new InvalidOperationException("Invalid merged query output count.");
                    }
                    for (int i = 0; i < count; i++)
                    {
                        RequireHit(results[i]);
                    }
                    return count;
                case PhysicsQueryResult.Miss:
                    return count == 0 ? 0 : throw new InvalidOperationException("Miss returned nonzero hits.");
                default:
                    RequireNative("Merged query needs complete native fallback");
                    break;
            }
        }
        // PERF: the shared buffer grows to the longest caller's length and is cast into as long as the caller's, so
        // callers with buffers of different lengths take turns without reallocating it.
        ReserveNativeBuffer(results.Length);
        int hits = Physics.RaycastNonAlloc(ray, nativeBuffer.AsSpan(0, results.Length), maxDistance, layerMask, triggerPolicy);
        for (int i = 0; i < hits; i++)
        {
            results[i] = PhysicsQueryHit.FromNative(nativeBuffer[i]);
        }
        // The shared buffer keeps no collider past the cast (it would keep the collider's level alive).
        nativeBuffer.AsSpan(0, hits).Clear();
        return hits;
    }

    /// <summary>The ray against one already known collider only (projectile exit points); true when it was hit.</summary>
    /// <exception cref="InvalidOperationException">An analytic target whose collider is disabled, or an inconsistent replacement answer.</exception>
    public static bool RaycastTarget(Ray ray, float maxDistance, PhysicsQueryHit target, out PhysicsQueryHit hit)
    {
        hit = default;
        var collider = target.Collider;
        if (collider == null)
        {
            return false;
        }
        if (target.IsAnalytic && WorldActive)
        {
            switch (world!.RaycastTarget(ray, maxDistance, target, out var answer))
            {
                case PhysicsQueryResult.Miss:
                    return false;
                case PhysicsQueryResult.Hit:
                    RequireHit(answer);
                    if (!ReferenceEquals(answer.Collider, collider))
                    {
                        throw new InvalidOperationException("Exact-target query changed Collider identity.");
                    }
                    hit = answer;
                    return true;
                default:
                    RequireNative("Projectile exit query needs complete native fallback");
                    break;
            }
        }
        if (target.IsAnalytic && !collider.IsActiveAndEnabled)
        {
            throw new InvalidOperationException("Cannot query a disabled target without a current analytic lease.");
        }
        if (!collider.Raycast(ray, out var native, maxDistance))
        {
            return false;
        }
        hit = PhysicsQueryHit.FromNative(native);
        return true;
    }

    /// <summary>Projectiles of derived kinds need exact native hits: a replacement world hands back first.</summary>
    public static void PrepareProjectile(bool exactBuiltIn)
    {
        if (!exactBuiltIn)
        {
            RequireNative("Derived Projectile requires native hits");
        }
    }

    /// <summary>
    /// With a replacement world active, asks it to hand the whole world back to the native physics. Nothing
    /// without one (the game's case).
    /// </summary>
    /// <exception cref="InvalidOperationException">The world still holds stand-ins afterwards.</exception>
    public static void RequireNative(string reason)
    {
        if (!WorldActive)
        {
            return;
        }
        world!.RestoreWholeWorldNative(reason);
        if (world.HasReplacementActors)
        {
            throw new InvalidOperationException("Native fallback left replacement anatomy active.");
        }
    }

    /// <summary>Refuses a hit that does not name what it hit.</summary>
    /// <exception cref="InvalidOperationException">The hit's collider or transform is missing.</exception>
    public static void RequireHit(in PhysicsQueryHit hit)
    {
        if (hit.Collider == null || hit.Transform == null)
        {
            throw new InvalidOperationException("Query returned a hit without current Collider/Transform identity.");
        }
    }

    private static void ResetState()
    {
        world = null;
        nativeBuffer = new RaycastHit[initialNativeBufferLength];
    }
}
