using System.Collections;
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A walk-through metal detector, on the gate's trigger box: metal passing through its opening beeps three times
/// and lights the gate's lamps. A loose metal thing alarms as it enters; the player's soldier alarms once when the
/// metal weapon it carries is in the opening, and again only after it has carried it out. Projectiles never alarm,
/// and a new alarm waits two seconds after the last one started.
/// </summary>
public sealed class MetalDetectorAlarm : Component
{
    /// <summary>Name of the hidden holder of the copies of disabled weapon colliders.</summary>
    public const string QueryObjectName = "Metal detector shape query";

    /// <summary>Seconds after an alarm starts before another may start.</summary>
    public const float Rearm = 2f;

    /// <summary>Seconds between the beeps.</summary>
    public const float BeepInterval = 0.6f;

    /// <summary>The lamps the alarm switches on.</summary>
    public Light[]? lights;

    /// <summary>Level time (since the level loaded) before which no new alarm starts. Default −1.</summary>
    public float lastTimePlayed = -1f;

    /// <summary>Pitch of the beeps. Default 1.5.</summary>
    public float pitchAdjust = 1.5f;

    /// <summary>The gate's own box: the opening metal is tested against.</summary>
    public BoxCollider? opening;

    /// <summary>The player weapon that raised the current alarm, or none.</summary>
    public Component? lastCrossing;

    /// <summary>The weapon whose colliders are in <see cref="equipmentShapes"/>, or none.</summary>
    public Component? sampledWeapon;

    /// <summary>Every collider under <see cref="sampledWeapon"/>, inactive ones included.</summary>
    public readonly List<Collider> equipmentShapes = new();

    /// <summary>Enabled copies of disabled weapon colliders, by the collider they stand for.</summary>
    public readonly Dictionary<Collider, Collider> queryCopies = new();

    /// <summary>The hidden, inactive holder of <see cref="queryCopies"/>, or none.</summary>
    public SceneObject? queryObject;

    private static readonly WaitForSeconds beepWait = new(BeepInterval);

    protected override void Awake() => opening = GetComponent<BoxCollider>();

    private void OnTriggerEnter(Collider other) => CheckCrossing(other, true);

    private void OnTriggerStay(Collider other) => CheckCrossing(other, false);

    // PERF: one box look per physics step, into a buffer shared by every gate.
    private static readonly Collider[] seen = new Collider[UnitSensor.Capacity];

    // The units' and soldier's colliders in the opening at the last look: the player's soldier is a set of hit
    // volumes, which the trigger does not see, so the gate looks for them itself and tells entries from stays.
    private readonly HashSet<Collider> inside = new(UnitSensor.Capacity), stillInside = new(UnitSensor.Capacity);

    protected override void FixedUpdate()
    {
        if (opening is null || !opening || !(Time.TimeScale > 0f))
        {
            return;
        }
        int n = UnitSensor.Look(opening, seen);
        stillInside.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = seen[i];
            seen[i] = null!;
            stillInside.Add(c);
            CheckCrossing(c, !inside.Contains(c));
        }
        inside.Clear();
        inside.UnionWith(stillInside);
    }

    /// <summary>
    /// Whether <paramref name="other"/>, entering the gate (<paramref name="entering"/>) or staying in it, raises
    /// the alarm; raises it when it does.
    /// </summary>
    public void CheckCrossing(Collider? other, bool entering)
    {
        if (other is null || !other || other.IsTrigger || !(Time.TimeScale > 0f))
        {
            return;
        }
        var services = MapPropServices.Source;
        var pawn = services?.PlayerPawn();
        var ot = other.Transform;
        bool player = pawn is not null && pawn && ot.IsChildOf(pawn);
        if (!player && !entering)
        {
            return;
        }
        if (services is not null && services.IsProjectile(ot))
        {
            return;
        }
        var frame = Transform.Parent;
        if (frame is not null && frame.SceneObject.GetComponent<ObjMaterial>() is not null && ot.IsChildOf(frame))
        {
            return;
        }
        bool metal = IsMetal(ot);
        var weapon = player ? services!.PlayerCarriedWeapon() : null;
        bool inside = false;
        if (weapon is not null && weapon)
        {
            if (metal && other.Enabled && ot.IsChildOf(weapon.Transform))
            {
                // The weapon itself is crossing.
                if (ReferenceEquals(lastCrossing, weapon) && !entering)
                {
                    return;
                }
                lastCrossing = weapon;
                Alarm();
                return;
            }
            inside = EquippedMetalInside(weapon);
        }
        if (player && !inside)
        {
            lastCrossing = null;
        }
        if (!inside)
        {
            if (entering && metal && other.Enabled)
            {
                Alarm();
            }
            return;
        }
        if (ReferenceEquals(lastCrossing, weapon) && !entering)
        {
            return;
        }
        lastCrossing = weapon;
        Alarm();
    }

    // Metal is the first surface on the object or above it.
    private static bool IsMetal(Transform t) =>
        t.SceneObject.GetComponentInParent<ObjMaterial>(includeInactive: true) is { } surface && surface.ObjMat == MaterialBase.MaterialName.Metal;

    private void Alarm()
    {
        float now = Time.TimeSinceLevelLoad;
        if (!(lastTimePlayed < now))
        {
            return;
        }
        if (lights is not null)
        {
            for (int i = 0; i < lights.Length; i++)
            {
                if (lights[i] is { } lamp && lamp)
                {
                    lamp.SceneObject.SetActive(true);
                    lamp.Enabled = true;
                }
            }
        }
        lastTimePlayed = now + Rearm;
        SceneryBroken.detectorAlarms++;
        StartRoutine(delayedStuff());
    }

    /// <summary>The alarm: a frame's wait, three beeps of "alarm_1" at the gate 0.6 s of game time apart, then the lamps go off.</summary>
    public IEnumerator delayedStuff()
    {
        yield return null;
        for (int i = 0; i < 3; i++)
        {
            var beep = Sound.PlaySoundInScene("alarm_1", null, Vector3.Zero, Transform.Position, 1f, false);
            if (beep is not null)
            {
                beep.adjustPitch(pitchAdjust);
            }
            yield return beepWait;
        }
        if (lights is not null)
        {
            for (int i = 0; i < lights.Length; i++)
            {
                if (lights[i] is { } lamp && lamp)
                {
                    lamp.Enabled = false;
                }
            }
        }
    }

    /// <summary>
    /// Whether a live, active, solid metal collider of <paramref name="weapon"/> (inactive ones sampled too) lies
    /// in the opening. The weapon's colliders are gathered again when the weapon changes.
    /// </summary>
    public bool EquippedMetalInside(Component weapon)
    {
        if (opening is null || !opening)
        {
            opening = GetComponent<BoxCollider>();
        }
        if (opening is null)
        {
            return false;
        }
        if (!ReferenceEquals(weapon, sampledWeapon))
        {
            ClearQueryCopies();
            sampledWeapon = weapon;
            equipmentShapes.Clear();
            weapon.SceneObject.GetComponentsInChildren(equipmentShapes, includeInactive: true);
        }
        var wt = weapon.Transform;
        for (int i = 0; i < equipmentShapes.Count; i++)
        {
            var c = equipmentShapes[i];
            if (c is null || !c || !c.SceneObject.ActiveInHierarchy || c.IsTrigger || !c.Transform.IsChildOf(wt) || !IsMetal(c.Transform))
            {
                continue;
            }
            if (OverlapsOpening(c))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether <paramref name="source"/> at its world pose penetrates the opening box at its own. A disabled collider
    /// is tested through an enabled copy on the hidden holder; one that cannot be copied answers false.
    /// </summary>
    public bool OverlapsOpening(Collider source)
    {
        if (opening is null || !opening)
        {
            return false;
        }
        var st = source.Transform;
        var ot = opening.Transform;
        if (source.Enabled)
        {
            return Physics.ComputePenetration(opening, ot.Position, ot.Rotation, source, st.Position, st.Rotation, out _, out _);
        }
        if (!queryCopies.TryGetValue(source, out var copy))
        {
            if (queryObject is null || !queryObject)
            {
                queryObject = new SceneObject(QueryObjectName) { Layer = 2 };
                queryObject.SetActive(false);
            }
            var made = CopyShape(source);
            if (made is null)
            {
                return false;
            }
            queryCopies[source] = copy = made;
        }
        queryObject!.Transform.LocalScale = st.LossyScale;
        copy.Enabled = true;
        queryObject.SetActive(true);
        bool hit = Physics.ComputePenetration(opening, ot.Position, ot.Rotation, copy, st.Position, st.Rotation, out _, out _);
        copy.Enabled = false;
        queryObject.SetActive(false);
        return hit;
    }

    /// <summary>A copy of <paramref name="source"/>'s shape on the holder (mesh, box, capsule or sphere), or none.</summary>
    public Collider? CopyShape(Collider source)
    {
        if (queryObject is null || !queryObject)
        {
            return null;
        }
        switch (source)
        {
            case MeshCollider { Mesh: { } mesh } m:
                var mc = queryObject.AddComponent<MeshCollider>();
                mc.Convex = m.Convex;
                mc.Mesh = mesh;
                return mc;
            case BoxCollider b:
                var bc = queryObject.AddComponent<BoxCollider>();
                bc.Center = b.Center;
                bc.Size = b.Size;
                return bc;
            case CapsuleCollider c:
                var cc = queryObject.AddComponent<CapsuleCollider>();
                cc.Center = c.Center;
                cc.Direction = c.Direction;
                cc.Radius = c.Radius;
                cc.Height = c.Height;
                return cc;
            case SphereCollider s:
                var sc = queryObject.AddComponent<SphereCollider>();
                sc.Center = s.Center;
                sc.Radius = s.Radius;
                return sc;
            default:
                return null;
        }
    }

    /// <summary>Forgets every copy and destroys their holder.</summary>
    public void ClearQueryCopies()
    {
        queryCopies.Clear();
        if (queryObject is not null && queryObject)
        {
            Destroy(queryObject);
        }
        queryObject = null;
    }

    protected override void OnDisable()
    {
        inside.Clear();
        lastCrossing = null;
        sampledWeapon = null;
        ClearQueryCopies();
    }
}
