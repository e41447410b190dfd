using System.Collections;
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Vehicles;

// The wheel the detonation throws off, its release from the chassis, and the blood-mark anchors of the panels.
public sealed partial class VehicleCombustion
{
    /// <summary>Name of the loose wheel a detonation throws.</summary>
    public const string LooseTireName = "Loose tire";

    /// <summary>Name of a panel's blood-mark anchor.</summary>
    public const string BloodAnchorName = "Vehicle blood marks";

    private static readonly WaitForSeconds clearWait = new(BlastPoseSeconds);
    private readonly WaitForSeconds retry = new(0.35f);

    /// <summary>
    /// Flings <paramref name="wheel"/> off as a loose tire of its mesh and unburnt materials: outward and up,
    /// spinning, kept from colliding with the chassis until it is clear. The wheel itself is switched off and its
    /// corner of the chassis may sink. Nothing for a wheel without a mesh.
    /// </summary>
    public void ThrowWheel(MeshRenderer wheel)
    {
        if (wheel is null || !wheel || wheel.Mesh is not { } mesh)
        {
            return;
        }
        var source = wheel.SceneObject;
        var wt = wheel.Transform;
        var tire = new SceneObject(LooseTireName) { Layer = source.Layer, Tag = source.Tag };
        if (tire.Scene != SceneObject.Scene)
        {
            SceneManager.MoveObjectToScene(tire, SceneObject.Scene);
        }
        var t = tire.Transform;
        t.SetPositionAndRotation(wt.Position, wt.Rotation);
        t.LocalScale = wt.LossyScale;
        var renderer = tire.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterials = original.TryGetValue(wheel, out var unburnt) ? unburnt : wheel.SharedMaterials;
        var collider = tire.AddComponent<MeshCollider>();
        collider.Convex = true;
        // PERF: one collision copy per wheel mesh, so every wreck of a kind shares its convex cook.
        collider.Mesh = CollisionCookAhead.CollisionMesh(mesh) ?? new PhysicsMesh(mesh.Vertices, mesh.Triangles, mesh.Name);
        if (source.GetComponentInParent<ObjMaterial>(includeInactive: true) is { } kind)
        {
            tire.AddComponent<ObjMaterial>().ObjMat = kind.ObjMat;
        }
        var body = tire.AddComponent<Rigidbody>();
        body.Mass = 4f;
        body.AngularDrag = 0.45f;
        body.SleepThreshold = 0.012f;
        body.ExcludeLayers |= SettleGround.InvisibleWalkable;
        tire.AddComponent<Sorvik.Scenery.Props.DamagePushPhysics>().rb = body;
        releasedTire = collider;
        ClearTireFromChassis();
        var off = wheel.Bounds.Center - hull.Center;
        off.Y = 0f;
        var side = wt.Right;
        side.Y = 0f;
        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.Zero;
        float along = Vector3.Dot(off, side);
        if (MathF.Abs(along) < 0.1f)
        {
            side = off.LengthSquared() > 1e-10f ? Vector3.Normalize(off) : side;
        }
        else if (along < 0f)
        {
            side = -side;
        }
        body.Velocity = 4f * side + 3.5f * Vector3.UnitY;
        body.AngularVelocity = 1.5f * side + 4f * Vector3.Cross(Vector3.UnitY, side);
        tireStance ??= new VehicleTireStance(Transform, surfaces);
        tireStance.RemoveWheel(wt);
        if (bloodAnchors is not null && bloodAnchors.Remove(wt, out var anchor) && anchor)
        {
            anchor.SetParent(t, worldPositionStays: false);
        }
        var colliders = source.GetComponents<Collider>();
        for (int i = 0; i < colliders.Count; i++)
        {
            colliders[i].Enabled = false;
        }
        wheel.Enabled = false;
        SceneryBroken.wheelsThrown++;
    }

    /// <summary>Keeps the thrown wheel from colliding with the chassis and starts waiting for it to be clear.</summary>
    public void ClearTireFromChassis()
    {
        SetTireIgnored(true);
        StartRoutine(ClearSocket());
    }

    private void SetTireIgnored(bool ignore)
    {
        var tire = releasedTire;
        if (tire is null || !tire)
        {
            return;
        }
        for (int i = 0; i < surfaces.Length; i++)
        {
            var c = surfaces[i];
            if (c is not null && c && c.Enabled && c.SceneObject.ActiveInHierarchy)
            {
                Physics.IgnoreCollision(tire, c, ignore);
            }
        }
    }

    // Game time passes for the blast pose, then the wheel is looked at every 0.35 s until it has left the chassis
    // (it stays apart while paused); then the chassis may touch it again.
    private IEnumerator ClearSocket()
    {
        yield return clearWait;
        while (releasedTire is not null && releasedTire && (!(Time.TimeScale > 0f) || OverlapsChassis()))
        {
            yield return retry;
        }
        if (releasedTire is null || !releasedTire)
        {
            releasedTire = null;
            yield break;
        }
        SetTireIgnored(false);
        releasedTire = null;
    }

    /// <summary>Whether the thrown wheel still penetrates a chassis collider.</summary>
    public bool OverlapsChassis()
    {
        var tire = releasedTire;
        if (tire is null || !tire)
        {
            return false;
        }
        var box = tire.Bounds;
        var tt = tire.Transform;
        for (int i = 0; i < surfaces.Length; i++)
        {
            var c = surfaces[i];
            if (c is null || !c || !c.Enabled || c.IsTrigger || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var other = c.Bounds;
            bool touching = box.Min.X <= other.Max.X && box.Max.X >= other.Min.X && box.Min.Y <= other.Max.Y && box.Max.Y >= other.Min.Y
                && box.Min.Z <= other.Max.Z && box.Max.Z >= other.Min.Z;
            if (touching && Physics.ComputePenetration(tire, tt.Position, tt.Rotation, c, c.Transform.Position, c.Transform.Rotation, out _, out _))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The anchor under which blood marks on <paramref name="panel"/> are placed, made on first use; while the
    /// wreck shows its blast pose it is posed like the drawn panel.
    /// </summary>
    public Transform GetBloodAnchor(Transform panel)
    {
        bloodAnchors ??= new Dictionary<Transform, Transform>(ReferenceEqualityComparer.Instance);
        if (!bloodAnchors.TryGetValue(panel, out var anchor) || !anchor)
        {
            var o = new SceneObject(BloodAnchorName) { Layer = panel.SceneObject.Layer };
            anchor = o.Transform;
            anchor.SetParent(panel, worldPositionStays: false);
            anchor.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            bloodAnchors[panel] = anchor;
            if (ShowingBlastPose)
            {
                anchor.SetPositionAndRotation(FlightPoint(panel.Position), flightRotation * panel.Rotation);
            }
        }
        return anchor;
    }

    /// <summary>Whether <paramref name="mesh"/> is a blood mark placed under one of this wreck's anchors.</summary>
    public bool IsBloodMesh(MeshRenderer mesh)
    {
        if (bloodAnchors is null || mesh is null)
        {
            return false;
        }
        var parent = mesh.Transform.Parent;
        var grand = parent?.Parent;
        return grand is not null && bloodAnchors.TryGetValue(grand, out var anchor) && ReferenceEquals(anchor, parent);
    }

    /// <summary>Gives the panels widened for the flight their own culling boxes back.</summary>
    public void RestoreBounds()
    {
        foreach (var (renderer, box) in flightBounds)
        {
            if (renderer)
            {
                renderer.localBounds = box;
            }
        }
        flightBounds.Clear();
    }
}
