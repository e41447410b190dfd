using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery.Structural;

/// <summary>
/// A statue or carving that comes apart section by section. It stands whole (one renderer, one hull) until the
/// first hit that counts; then it opens into one convex section per piece of its <see cref="pattern"/>, rides a
/// dynamic body of its own and remembers which sections touch. Later hits wear sections away: stone crumbles into
/// chips, anything else breaks off as a loose body. Every group of sections no longer joined to the lowest one
/// falls away as a sculpture of its own ("Loose statue section" or "Loose sculpture section").
/// </summary>
/// <remarks>
/// While enabled the hull and every held section route hits to this sculpture. A loose group is a full sculpture
/// in the opened state that shares its parent's pattern, mass, wear limit, stone flag, section wear and joint
/// table. Main thread only.
/// </remarks>
public sealed partial class ChippableSculpture : TakeDamage
{
    /// <summary>Name of a group split off a stone sculpture.</summary>
    public const string LooseStatueName = "Loose statue section";

    /// <summary>Name of a group split off a sculpture of any other surface.</summary>
    public const string LooseSculptureName = "Loose sculpture section";

    /// <summary>Largest impulse a stone section below its wear limit gives the body, newton-seconds.</summary>
    public const float LargestNudge = 0.7f;

    /// <summary>Impulse of a nudge per point of damage.</summary>
    public const float NudgePerDamage = 0.01f;

    /// <summary>Contact tolerance of the joint table, as a share of the length of the sculpture's (world) size.</summary>
    public const float ContactShare = 0.015f;

    /// <summary>The sections; none keeps the sculpture whole and inert.</summary>
    public SceneryFragmentPattern? pattern;

    /// <summary>Renderer of the whole sculpture; its materials go to every section.</summary>
    public MeshRenderer? intact;

    /// <summary>Collider of the whole sculpture.</summary>
    public Collider? hull;

    /// <summary>Mass of the whole sculpture, kilograms; sections share it equally. Default 12.</summary>
    public float mass = 12f;

    /// <summary>
    /// Damage that must gather for a chip: per section on a stone sculpture, over the whole sculpture otherwise
    /// (the first chip also opens it). Default 12.
    /// </summary>
    public float chipDamage = 12f;

    /// <summary>One slot per pattern piece, emptied when its section is lost or leaves with a loose group; none until opened.</summary>
    public MeshCollider?[]? sections;

    /// <summary>The sculpture's own body once opened.</summary>
    public Rigidbody? remainder;

    /// <summary>Damage gathered towards the next chip (sculptures that are not stone).</summary>
    public float wear;

    /// <summary>Sections still held.</summary>
    public int remaining;

    /// <summary>Damage gathered per section (stone sculptures only); shared with loose groups.</summary>
    public float[]? sectionWear;

    /// <summary>Which sections touch, symmetric; made at opening and shared with loose groups.</summary>
    public bool[,]? joints;

    /// <summary>The sculpture's surface is stone; set by every hit before opening.</summary>
    public bool stone;

    /// <summary>True once the sculpture has been replaced by its sections.</summary>
    public bool Opened => sections is not null;

    protected override void OnEnable()
    {
        if (pattern is { } p && CollisionCookAhead.First(p))
        {
            var pieces = p.pieces;
            for (int i = 0; i < pieces.Length; i++)
            {
                CollisionCookAhead.Request(pieces[i].mesh, convex: true);
            }
        }
        var self = Transform;
        if (hull is { } h && h && h.Enabled)
        {
            SceneryDamageRouting.Register(h.Transform, self);
        }
        if (sections is { } held)
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] is { } s && s)
                {
                    SceneryDamageRouting.Register(s.Transform, self);
                }
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        if (hull is { } h && h)
        {
            SceneryDamageRouting.Unregister(h.Transform, self);
        }
        if (sections is { } held)
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] is { } s && s)
                {
                    SceneryDamageRouting.Unregister(s.Transform, self);
                }
            }
        }
    }

    /// <summary>
    /// The receiver entry: damage (slot 0), hit point (1), damage direction (2) and hit part (4). Ignored while
    /// paused, inactive or disabled, without a pattern, and for damage that is not positive and finite. Before
    /// opening, a stone sculpture opens at once and anything else once <see cref="chipDamage"/> has gathered; after
    /// it, a sculpture that is not stone again gathers <see cref="chipDamage"/> per chip. The chip then wears or
    /// takes off the struck section.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (pattern is null || !SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        float damage = hit.Amount;
        if (!Opened)
        {
            stone = (GetComponent<ObjMaterial>() is { } surface && surface) && surface.ObjMat == MaterialBase.MaterialName.Stone;
            if (!stone && !Gathered(damage))
            {
                return;
            }
            Open();
            wear = 0f;
        }
        else if (!stone && !Gathered(damage))
        {
            return;
        }
        Chip(damage, hit.Point, Unit(hit.Direction), hit.Part);
    }

    // Adds a hit to the wear of a sculpture that is not stone: true (and the wear starts again) once it reaches the limit.
    private bool Gathered(float damage)
    {
        wear += damage;
        if (wear < chipDamage)
        {
            return false;
        }
        wear = 0f;
        return true;
    }

    // One chip at the struck section: a stone section below its limit only nudges the body; otherwise the section
    // is lost, the groups it held up fall away and the rest is pushed.
    private void Chip(float damage, Vector3 point, Vector3 direction, Transform? part)
    {
        int struck = Struck(point, part);
        if (struck < 0)
        {
            return;
        }
        var body = remainder;
        if (stone && sectionWear is { } worn && struck < worn.Length)
        {
            worn[struck] += damage;
            if (worn[struck] < chipDamage)
            {
                if (body is not null && body)
                {
                    body.AddForceAtPosition(Nudge(damage) * direction, point, ForceMode.Impulse);
                }
                return;
            }
        }
        float speed = ChunkSpeed(damage);
        Lose(struck, point, direction, speed);
        if (remaining > 1)
        {
            ReleaseUnsupportedGroups();
        }
        if (remaining < 1)
        {
            if (body is not null && body)
            {
                Destroy(body);
            }
            remainder = null;
            Enabled = false;
            return;
        }
        if (body is null || !body)
        {
            return;
        }
        body.Mass = mass * remaining / sections!.Length;
        body.ResetCenterOfMass();
        body.ResetInertiaTensor();
        if (stone)
        {
            body.AddForceAtPosition(speed * direction * 0.85f, point, ForceMode.Impulse);
        }
        else
        {
            body.AddForceAtPosition(speed * direction * 0.32f, point, ForceMode.VelocityChange);
        }
    }

    /// <summary>Impulse a stone section below its wear limit gives the body: damage × 0.01, at most <see cref="LargestNudge"/>.</summary>
    public static float Nudge(float damage) => MathF.Min(damage * NudgePerDamage, LargestNudge);

    /// <summary>Speed a lost section leaves with and the rest is pushed by: √damage × 0.45, clamped to 0.7 … 4.</summary>
    public static float ChunkSpeed(float damage) => Math.Clamp(MathF.Sqrt(damage) * 0.45f, 0.7f, 4f);

    // The held section whose transform is the hit part, else the one whose closest point lies nearest the hit
    // point (the first on a tie); -1 when none is held.
    private int Struck(Vector3 point, Transform? part)
    {
        var held = sections;
        if (held is null)
        {
            return -1;
        }
        if (part is not null)
        {
            for (int i = 0; i < held.Length; i++)
            {
                if (held[i] is { } s && s && ReferenceEquals(s.Transform, part))
                {
                    return i;
                }
            }
        }
        int best = -1;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < held.Length; i++)
        {
            if (held[i] is { } s && s)
            {
                float d = Vector3.DistanceSquared(s.ClosestPoint(point), point);
                if (d < nearest)
                {
                    nearest = d;
                    best = i;
                }
            }
        }
        return best;
    }

    // Section i leaves the sculpture: stone crumbles into chips where it was struck, anything else breaks off loose.
    private void Lose(int i, Vector3 point, Vector3 direction, float speed)
    {
        var section = sections![i]!;
        sections[i] = null;
        remaining--;
        SceneryBroken.sculptureSectionsLost++;
        var t = section.Transform;
        SceneryDamageRouting.Unregister(t, Transform);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(section);
        var go = section.SceneObject;
        if (go.GetComponent<ObjMaterial>() is { ObjMat: MaterialBase.MaterialName.Stone })
        {
            var c = section.ClosestPoint(point);
            SceneryDebris.Impact(MaterialBase.MaterialName.Stone, c, direction, sound: false);
            SceneryChipBurst.CrumbleStone(t, c, -direction, null, null);
            go.SetActive(false);
            Destroy(go);
            return;
        }
        ReleaseChunk(section, point, direction, speed);
    }

    // The unit vector along v; zero for a vector no longer than 1e-5.
    private static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
