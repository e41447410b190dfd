using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Combat.Cheats;

/// <summary>
/// The perfect-accuracy cheat: the controlled player's current weapon fires without spread, and what it launches
/// flies from its launch point straight at the point under the centre of the player's view. One aim search per
/// frame, weapon and shooter is kept (every pellet of a shot shares it): one ray query, no allocation. Main
/// thread only.
/// </summary>
public static class PerfectAccuracyCheat
{
    /// <summary>Hits on the shooter's own body one aim search passes through; one more ends it at the far point.</summary>
    public const int MaxOwnBodyHits = 31;

    /// <summary>Far point of the view when the camera's far clip distance is not usable (metres).</summary>
    public const float DefaultFarDistance = 1000f;

    private const float MinSquaredLength = 0.000001f;

    private static int cachedAimFrame = -1;
    private static Weapon? cachedAimWeapon;
    private static Transform? cachedAimOwner;
    private static Vector3 cachedAimPoint;

    static PerfectAccuracyCheat()
    {
        EngineRuntime.RegisterReset(ResetRuntimeState);
    }

    /// <summary>Start-of-run state: no cached aim.</summary>
    public static void ResetRuntimeState()
    {
        cachedAimFrame = -1;
        cachedAimWeapon = null;
        cachedAimOwner = null;
        cachedAimPoint = Vector3.Zero;
    }

    /// <summary>The cheat is on and <paramref name="weapon"/> is the controlled player's current weapon.</summary>
    public static bool IsEnabledFor(Weapon? weapon) => CheatSettings.IsPerfectAccuracyEnabledFor(weapon);

    /// <summary>0 while the cheat applies to <paramref name="weapon"/>, else <paramref name="authoredInaccuracy"/>.</summary>
    public static float GetAngularInaccuracy(Weapon? weapon, float authoredInaccuracy) => IsEnabledFor(weapon) ? 0f : authoredInaccuracy;

    /// <summary>
    /// The world point the player aims at, for a launch from <paramref name="launchPosition"/>: the first thing
    /// under the view's centre beyond the launch point's depth that is not the shooter's own body, else the far
    /// point of the view. False when the cheat does not apply, there is no player camera, or the point is not
    /// usable from the launch position; the caller then keeps its own aim.
    /// </summary>
    public static bool TrySampleProjectileAim(Weapon? weapon, Transform? owner, Vector3 launchPosition, out Vector3 aimPoint)
    {
        aimPoint = Vector3.Zero;
        if (!IsEnabledFor(weapon))
        {
            return false;
        }
        var ownerRoot = owner is not null && owner ? owner.Root : null;
        if (cachedAimFrame == Time.FrameCount && ReferenceEquals(cachedAimWeapon, weapon) && ReferenceEquals(cachedAimOwner, ownerRoot)
            && IsUsableAimPoint(launchPosition, cachedAimPoint))
        {
            aimPoint = cachedAimPoint;
            return true;
        }
        if (!PlayerViewCentre.TryGetViewCentreRay(out var origin, out var direction, out float farClip))
        {
            return false;
        }
        if (!IsFinite(direction) || direction.LengthSquared() <= MinSquaredLength)
        {
            return false;
        }
        var dir = Vector3.Normalize(direction);
        float start = MathF.Max(0f, Vector3.Dot(launchPosition - origin, dir));
        float far = float.IsFinite(farClip) && farClip > 0f ? farClip : DefaultFarDistance;
        float total = MathF.Max(far, start + 1f);
        if (!TryFindAimHit(origin + dir * start, dir, total - start, ownerRoot, out aimPoint))
        {
            aimPoint = origin + dir * total;
        }
        if (!IsUsableAimPoint(launchPosition, aimPoint))
        {
            return false;
        }
        CacheAim(weapon, ownerRoot, aimPoint);
        return true;
    }

    // The view's hits from the launch point's depth, nearest first: the first that is not on the shooter's own
    // body. Rays here report a collider they start inside at distance 0, so restarting a cast just past each hit
    // on the shooter would crawl through its body; one query of every collider on the line, walked nearest first,
    // skips the same hits (at most 31 of them) in one cast.
    private static bool TryFindAimHit(Vector3 from, Vector3 dir, float remaining, Transform? ownerRoot, out Vector3 point)
    {
        point = Vector3.Zero;
        int n = Physics.RaycastNonAlloc(from, dir, aimHits, remaining, PhysicsSettings.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var hits = aimHits.AsSpan(0, n);
        RaycastHitOrder.SortByDistance(hits);
        int skipped = 0;
        bool found = false;
        for (int i = 0; i < hits.Length; i++)
        {
            var hitTransform = hits[i].Collider is { } c ? c.Transform : null;
            if (ownerRoot is null || hitTransform is null || !ReferenceEquals(hitTransform.Root, ownerRoot))
            {
                point = hits[i].Point;
                found = true;
                break;
            }
            if (++skipped > MaxOwnBodyHits)
            {
                break;
            }
        }
        hits.Clear();
        return found;
    }

    // PERF: one shared buffer; the search runs on the main thread only.
    private static readonly RaycastHit[] aimHits = new RaycastHit[64];

    /// <summary>
    /// The launch rotation that looks from <paramref name="launchPosition"/> at the player's aim point, its up as
    /// near <paramref name="fallbackUp"/> as the direction allows (world up, or world right for a vertical
    /// direction, when they are parallel). False whenever <see cref="TrySampleProjectileAim"/> is.
    /// </summary>
    public static bool TryGetAimRotation(Weapon? weapon, Transform? owner, Vector3 launchPosition, Vector3 fallbackUp, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!TrySampleProjectileAim(weapon, owner, launchPosition, out var aimPoint))
        {
            return false;
        }
        var dir = aimPoint - launchPosition;
        if (!IsFinite(dir) || dir.LengthSquared() <= MinSquaredLength)
        {
            return false;
        }
        dir = Vector3.Normalize(dir);
        var up = IsFinite(fallbackUp) && fallbackUp.LengthSquared() > MinSquaredLength ? Vector3.Normalize(fallbackUp) : Vector3.UnitY;
        if (MathF.Abs(Vector3.Dot(dir, up)) >= 0.999f)
        {
            up = MathF.Abs(dir.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitX;
        }
        return CameraMath.TryLookRotation(dir, up, out rotation);
    }

    /// <summary>
    /// Under the cheat, a rigid-body projectile without flight part is turned to the aim and flies straight
    /// (<see cref="RigidbodyProjectile.ConfigurePerfectAccuracy"/>); flight projectiles aim themselves when they
    /// initialise, and anything else is left alone.
    /// </summary>
    public static void ConfigureSpawnedRigidbodyProjectile(SceneObject? projectile, Weapon? weapon, Transform? owner)
    {
        if (projectile is null || !projectile || !IsEnabledFor(weapon) || projectile.GetComponent<ProjectileFlight>() is not null)
        {
            return;
        }
        projectile.GetComponent<RigidbodyProjectile>()?.ConfigurePerfectAccuracy(weapon, owner);
    }

    /// <inheritdoc cref="ConfigureSpawnedRigidbodyProjectile(SceneObject?, Weapon?, Transform?)"/>
    public static void ConfigureSpawnedRigidbodyProjectile(Transform? projectile, Weapon? weapon, Transform? owner) =>
        ConfigureSpawnedRigidbodyProjectile(projectile is not null && projectile ? projectile.SceneObject : null, weapon, owner);

    /// <summary>The aim point is finite and more than 0.001 m from the launch position.</summary>
    public static bool IsUsableAimPoint(Vector3 launchPosition, Vector3 aimPoint) =>
        IsFinite(aimPoint) && Vector3.DistanceSquared(launchPosition, aimPoint) > MinSquaredLength;

    /// <summary>Keeps <paramref name="aimPoint"/> as this frame's aim of <paramref name="weapon"/> fired by <paramref name="ownerRoot"/>.</summary>
    public static void CacheAim(Weapon? weapon, Transform? ownerRoot, Vector3 aimPoint)
    {
        cachedAimFrame = Time.FrameCount;
        cachedAimWeapon = weapon;
        cachedAimOwner = ownerRoot;
        cachedAimPoint = aimPoint;
    }

    /// <summary>Neither infinite nor not a number.</summary>
    public static bool IsFinite(float value) => float.IsFinite(value);

    /// <summary>Every component neither infinite nor not a number.</summary>
    public static bool IsFinite(Vector3 value) => float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z);
}
