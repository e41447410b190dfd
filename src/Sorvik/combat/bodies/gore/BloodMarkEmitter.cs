using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Scenery.Vehicles;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// On a blood particle effect: each collision of its particles with a surface leaves one droplet mark, kept by a
/// <see cref="bloodMark_Tracker"/>. Static surfaces within one grid cell share a tracker found through the spatial
/// grid; a moving surface carries its own. Marks face into the surface, lifted <see cref="SurfaceOffset"/> off it,
/// sized and spun by the cosmetic stream. Main thread only.
/// </summary>
public sealed class bloodMark_CS : Component
{
    /// <summary>Distance a mark is lifted off the surface (m), times the effect's world scale.</summary>
    public const float SurfaceOffset = 0.003f;

    /// <summary>Carries the droplet's mesh renderer: its mesh, first material and local scale are a mark's geometry.</summary>
    public ObjectTemplate? bloodDroplet;

    /// <summary>The emitter; the one on this object when not set.</summary>
    public ParticleSystem? pSystem;

    /// <summary>Extra size factor of this effect's marks. Default 1.</summary>
    public float scale = 1f;

    private readonly List<ParticleCollisionEvent> collisionEvents = new(64);
    private readonly List<Component> nearbyTrackers = new(8);
    private readonly List<bloodMark_Tracker> dynamicTrackers = new(2);
    private Mesh? dropletMesh;
    private Material? dropletMaterial;
    private Vector3 dropletBaseScale = Vector3.One;

    // Size and spin of marks change nothing in the battle: they draw from this stream, never the battle's.
    private static uint cosmetic = CosmeticSeed;
    private const uint CosmeticSeed = 0x2545F491u;

    static bloodMark_CS()
    {
        EngineRuntime.RegisterReset(static () => cosmetic = CosmeticSeed);
    }

    protected override void Awake()
    {
        pSystem ??= GetComponent<ParticleSystem>();
        CacheDropletGeometry();
    }

    /// <summary>True once the droplet's mesh and material are cached (taken from <see cref="bloodDroplet"/> on first use).</summary>
    public bool CacheDropletGeometry()
    {
        if (dropletMesh is not null && dropletMaterial is not null)
        {
            return true;
        }
        var prototype = bloodDroplet?.Prototype;
        var renderer = prototype?.GetComponent<MeshRenderer>();
        if (renderer is null || renderer.Mesh is null || renderer.SharedMaterial is null)
        {
            return false;
        }
        dropletMesh = renderer.Mesh;
        dropletMaterial = renderer.SharedMaterial;
        dropletBaseScale = prototype!.Transform.LocalScale;
        return true;
    }

    private void OnParticleCollision(SceneObject other)
    {
        if (other is null || !other || pSystem is null || !pSystem || !CacheDropletGeometry())
        {
            return;
        }
        int count = pSystem.GetCollisionEvents(other, collisionEvents);
        if (count == 0)
        {
            return;
        }
        float w = BattleScaleCheats.GetSpawnedEffectWorldScale(Transform);
        float offset = SurfaceOffset * w;
        Transform? hit = null;
        bloodMark_Tracker? tracker = null;
        Matrix4x4 inverse = Matrix4x4.Identity;
        Matrix4x4 correction = Matrix4x4.Identity;
        bool carried = false;
        Transform? anchor = null;
        bool fresh = true;
        for (int i = 0; i < count; i++)
        {
            var e = collisionEvents[i];
            if (e.Normal.LengthSquared() < 0.000001f)
            {
                continue;
            }
            var eventHit = e.Collider is not null && e.Collider ? e.Collider.Transform : other.Transform;
            bool isStatic = false;
            if (!ReferenceEquals(eventHit, hit))
            {
                hit = eventHit;
                fresh = true;
                // A wreck's panel carries its marks on an anchor that follows the drawn chassis through the blast
                // pose; marks made meanwhile are carried from the panel's frame into the anchor's.
                anchor = hit;
                carried = false;
                var wreck = SceneryDamageRouting.TryGetRegisteredOwner(hit, out var owner) && owner
                    ? owner!.SceneObject.GetComponent<VehicleCombustion>()
                    : null;
                if (wreck is not null)
                {
                    anchor = wreck.GetBloodAnchor(hit);
                    if (wreck.ShowingBlastPose)
                    {
                        correction = hit.WorldToLocalMatrix * anchor.LocalToWorldMatrix;
                        carried = true;
                    }
                }
                isStatic = wreck is null && IsStaticSurface(hit);
                var trackerPosition = isStatic ? e.Intersection : anchor.Position;
                tracker = FindTracker(anchor.SceneObject, trackerPosition, isStatic);
                if (tracker is null || !tracker.good_to_add)
                {
                    tracker = CreateTracker(anchor.SceneObject, anchor.Position, anchor.Rotation, e.Intersection, isStatic);
                    if (tracker is null)
                    {
                        hit = null;
                        continue;
                    }
                }
            }
            else if (tracker is null || !tracker.good_to_add)
            {
                tracker = CreateTracker(anchor!.SceneObject, anchor.Position, anchor.Rotation, e.Intersection, !ReferenceEquals(anchor, hit) ? false : IsStaticSurface(hit));
                fresh = true;
                if (tracker is null)
                {
                    continue;
                }
            }
            if (fresh)
            {
                inverse = carried ? correction * tracker!.tracked!.WorldToLocalMatrix : tracker!.tracked!.WorldToLocalMatrix;
                fresh = false;
            }
            float length = e.Normal.Length();
            var n = length > 0.00001f ? e.Normal / length : Vector3.Zero;
            float r = 0.3f + 1.0f * Cosmetic();
            float spin = 360f * Cosmetic() * (MathF.PI / 180f);
            var facing = FromTo(-Vector3.UnitZ, n);
            var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin), facing);
            var position = e.Intersection + n * offset;
            var world = Matrix4x4.CreateScale(dropletBaseScale * (w * r * scale)) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            tracker!.AddLocal(dropletMesh, dropletMaterial, world * inverse);
        }
        collisionEvents.Clear();
    }

    /// <summary>
    /// Whether marks on <paramref name="hit"/> stay put: never on a collider of a rigid body; on anything else in an
    /// installed map's scene; in the game's own scenes only on objects carrying <see cref="isStaticTag"/>.
    /// </summary>
    public static bool IsStaticSurface(Transform? hit)
    {
        if (hit is null || !hit)
        {
            return false;
        }
        var collider = hit.SceneObject.GetComponent<Collider>();
        if (collider is not null && collider.AttachedRigidbody is not null)
        {
            return false;
        }
        if (hit.SceneObject.GetComponentInParent<Rigidbody>() is not null)
        {
            return false;
        }
        var scene = SceneManager.ActiveScene;
        if (!SceneManager.HasBuildScene(scene.BuildIndex))
        {
            return true;
        }
        return hit.SceneObject.GetComponent<isStaticTag>() is not null;
    }

    /// <summary>
    /// The tracker a mark at <paramref name="trackerPosition"/> joins: for a static surface the first tracker filed in
    /// that grid cell that still takes marks, has its anchor and lies in the surface's scene; for a moving surface
    /// the first such tracker on the surface object itself; none otherwise.
    /// </summary>
    public bloodMark_Tracker? FindTracker(SceneObject? surface, Vector3 trackerPosition, bool isStatic)
    {
        if (surface is null || !surface)
        {
            return null;
        }
        if (isStatic)
        {
            nearbyTrackers.Clear();
            BloodTrackerGrid.Grid?.GetTrackerEntriesInCell(trackerPosition, nearbyTrackers);
            lastCellSearchCount = nearbyTrackers.Count;
            for (int i = 0; i < nearbyTrackers.Count; i++)
            {
                var entry = nearbyTrackers[i];
                var candidate = entry is not null && entry ? entry.GetComponent<bloodMark_Tracker>() : null;
                if (candidate is not null && candidate.good_to_add && candidate.tracked is not null && candidate.tracked
                    && ReferenceEquals(candidate.SceneObject.Scene, surface.Scene))
                {
                    nearbyTrackers.Clear();
                    return candidate;
                }
            }
            nearbyTrackers.Clear();
            return null;
        }
        // A tracker made ahead hangs under the moving surface on an object of its own; one made on demand sits on it.
        var children = surface.Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var candidate = children.GetChild(i).SceneObject.GetComponent<bloodMark_Tracker>();
            if (candidate is not null && candidate.good_to_add && candidate.tracked is not null && candidate.tracked)
            {
                return candidate;
            }
        }
        surface.GetComponents(dynamicTrackers);
        try
        {
            for (int i = 0; i < dynamicTrackers.Count; i++)
            {
                var candidate = dynamicTrackers[i];
                if (candidate.good_to_add && candidate.tracked is not null && candidate.tracked)
                {
                    return candidate;
                }
            }
            return null;
        }
        finally
        {
            dynamicTrackers.Clear();
        }
    }

    // Grid entries found by the last static search: names the next static tracker object.
    private int lastCellSearchCount;

    /// <summary>
    /// A new tracker for <paramref name="surface"/>: its anchor "TRACK TRANS" is a child at the surface's pose that
    /// cancels the surface's own scale, so marks do not stretch with it. A static tracker sits on its own object
    /// "BMT_" + the entries of the last cell search, at <paramref name="trackerPosition"/> in the surface's scene and
    /// filed in the grid; a moving one sits on the surface itself. None without a surface or droplet material.
    /// </summary>
    public bloodMark_Tracker? CreateTracker(SceneObject? surface, Vector3 objectPosition, Quaternion objectRotation, Vector3 trackerPosition, bool isStatic)
    {
        if (surface is null || !surface || dropletMaterial is null)
        {
            return null;
        }
        // With no spare left the pool makes a static surface's tracker now, whole, so that its merges write into
        // its room in place instead of rebuilding a mesh that grows with every merge.
        var pooled = !ReferenceEquals(dropletMesh, BloodDroplet.Mesh) ? null
            : BloodMarkTrackerPool.Take() ?? (isStatic ? BloodMarkTrackerPool.MakeOne() : null);
        var anchor = pooled is not null ? pooled.tracked!.SceneObject : new SceneObject("TRACK TRANS");
        anchor.Layer = surface.Layer;
        anchor.Transform.SetPositionAndRotation(objectPosition, objectRotation);
        anchor.Transform.SetParent(surface.Transform, worldPositionStays: true);
        var s = surface.Transform.LocalScale;
        anchor.Transform.LocalScale = new Vector3(Reciprocal(s.X), Reciprocal(s.Y), Reciprocal(s.Z));
        bloodMark_Tracker tracker;
        if (pooled is not null)
        {
            tracker = pooled;
            var holder = tracker.SceneObject;
            if (isStatic)
            {
                holder.Name = BloodMarkTrackerPool.NameFor(lastCellSearchCount);
                var scene = surface.Scene;
                if (scene is { IsValid: true, IsLoaded: true })
                {
                    SceneManager.MoveObjectToScene(holder, scene);
                }
                holder.Transform.SetPositionAndRotation(trackerPosition, objectRotation);
            }
            else
            {
                holder.Transform.SetParent(surface.Transform, worldPositionStays: false);
                if (tracker.sge is not null)
                {
                    tracker.sge.Enabled = false;
                }
            }
            anchor.SetActive(true);
            holder.SetActive(true);
        }
        else
        {
            if (isStatic)
            {
                var holder = new SceneObject(BloodMarkTrackerPool.NameFor(lastCellSearchCount));
                var scene = surface.Scene;
                if (scene is { IsValid: true, IsLoaded: true })
                {
                    SceneManager.MoveObjectToScene(holder, scene);
                }
                holder.Transform.SetPositionAndRotation(trackerPosition, objectRotation);
                tracker = holder.AddComponent<bloodMark_Tracker>();
            }
            else
            {
                tracker = surface.AddComponent<bloodMark_Tracker>();
            }
            tracker.tracked = anchor.Transform;
        }
        tracker.Initialize(dropletMaterial, isStatic);
        return tracker;
    }

    private static float Reciprocal(float v) => MathF.Abs(v) <= 0.000001f ? 1f : 1f / v;

    // The shortest turn taking unit vector a onto b (a half turn about any perpendicular when they are opposite).
    internal static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        if (b.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        float d = Vector3.Dot(a, b);
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    internal static float Cosmetic()
    {
        // xorshift32
        uint x = cosmetic;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        cosmetic = x;
        return (x & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
