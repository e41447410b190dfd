using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Engine.Physics;

namespace Sorvik.Player;

public sealed partial class TPSController
{
    /// <summary>Hits the wall cast buffer holds at first.</summary>
    public const int InitialCameraCollisionHitCapacity = 64;

    /// <summary>Hits the wall cast buffer grows to at most.</summary>
    public const int MaxCameraCollisionHitCapacity = 512;

    // Names of the layers the camera passes through: characters and the interface's model layers.
    private static readonly string[] cameraPassLayers = ["Player", "AI", "Character Controller", "3DModelUI", "3DModelPlayer", "PostProcess"];

    // PERF: one buffer for every frame's cast; it doubles when a cast fills it, up to the maximum.
    private RaycastHit[] cameraCollisionHits = new RaycastHit[InitialCameraCollisionHitCapacity];
    private int runtimeCameraCollisionMask;
    private float currentCameraDistance;
    private float cameraDistanceVelocity;

    /// <summary>Capacity of the wall cast buffer now.</summary>
    public int CameraCollisionHitCapacity => cameraCollisionHits.Length;

    /// <summary>
    /// The layers the wall cast tests: <see cref="cameraCollisionMask"/> within the default ray layers, without the
    /// character and interface model layers (a name the layer table lacks is passed over).
    /// </summary>
    public int BuildCameraCollisionMask()
    {
        int mask = cameraCollisionMask & Physics.DefaultRaycastLayers;
        foreach (var name in cameraPassLayers)
        {
            int layer = LayerMask.NameToLayer(name);
            if (layer >= 0)
            {
                mask &= ~(1 << layer);
            }
        }
        return mask;
    }

    /// <summary>
    /// How far from <paramref name="pivot"/> towards <paramref name="desired"/> the camera may stand: the full
    /// distance, or short of the nearest wall by the padding, never nearer than 0.02 × scale. The soldier's own
    /// body and moving (non-kinematic) bodies never shorten it. 0 when the two points meet.
    /// </summary>
    public float GetCollisionLimitedDistance(Vector3 pivot, Vector3 desired)
    {
        var offset = desired - pivot;
        float distance = offset.Length();
        if (distance <= 0.0001f)
        {
            return 0f;
        }
        float s = BattleScaleCheats.ControlledPlayerWorldScale;
        var hits = GetCameraCollisionHits(pivot, s * cameraCollisionRadius, offset / distance, distance);
        var soldierRoot = charController != null ? charController!.Root : null;
        float result = distance;
        for (int i = 0; i < hits.Length; i++)
        {
            var collider = hits[i].Collider;
            if (collider == null)
            {
                continue;
            }
            var hitTransform = collider!.Transform;
            if (soldierRoot != null && (ReferenceEquals(hitTransform, soldierRoot) || hitTransform.IsChildOf(soldierRoot!)))
            {
                continue;
            }
            var body = collider.AttachedRigidbody;
            if (body != null && !body!.IsKinematic)
            {
                continue;
            }
            result = MathF.Min(result, MathF.Max(hits[i].Distance - s * cameraCollisionPadding, s * 0.02f));
        }
        return result;
    }

    /// <summary>
    /// Every hit of a sphere swept from <paramref name="origin"/>, triggers left out, in the reusable buffer. A
    /// cast that fills the buffer doubles it (up to <see cref="MaxCameraCollisionHitCapacity"/>) and is repeated;
    /// one that fills the largest buffer is answered by an allocated result.
    /// </summary>
    public ReadOnlySpan<RaycastHit> GetCameraCollisionHits(Vector3 origin, float radius, Vector3 direction, float distance)
    {
        while (true)
        {
            int count = Physics.SphereCastNonAlloc(origin, radius, direction, cameraCollisionHits, distance, runtimeCameraCollisionMask, QueryTriggerInteraction.Ignore);
            if (count < cameraCollisionHits.Length)
            {
                return cameraCollisionHits.AsSpan(0, count);
            }
            if (cameraCollisionHits.Length >= MaxCameraCollisionHitCapacity)
            {
                return AllHits(origin, radius, direction, distance);
            }
            cameraCollisionHits = new RaycastHit[Math.Min(cameraCollisionHits.Length * 2, MaxCameraCollisionHitCapacity)];
        }
    }

    private RaycastHit[] AllHits(Vector3 origin, float radius, Vector3 direction, float distance)
    {
        var all = new RaycastHit[MaxCameraCollisionHitCapacity * 2];
        while (true)
        {
            int count = Physics.SphereCastNonAlloc(origin, radius, direction, all, distance, runtimeCameraCollisionMask, QueryTriggerInteraction.Ignore);
            if (count < all.Length || !Physics.LastQueryOverflowed)
            {
                return count == all.Length ? all : all.AsSpan(0, count).ToArray();
            }
            all = new RaycastHit[all.Length * 2];
        }
    }
}
