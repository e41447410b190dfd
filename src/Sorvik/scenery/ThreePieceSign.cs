using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;

namespace Sorvik.Scenery;

/// <summary>
/// A wooden sign board of three panels (left, middle, right) held between two posts. Each panel wears by its
/// size. The first panel to give way loosens the whole sign: a side panel leaves the board hanging from the
/// opposite post, the middle one drops out and leaves the two sides hanging from their own posts. Later hits
/// take the hinges away, free the panels, and splinter free panels. Panels only ever move fixed, hanging,
/// free, broken. A sign missing a panel, its container, a post or a panel's collider ignores every hit.
/// </summary>
/// <remarks>
/// While enabled it routes hits on its three panels to itself. The sign measures its panels at its first
/// hit. Main thread only.
/// </remarks>
public sealed partial class ThreePieceSign : TakeDamage
{
    /// <summary>Panel state: still held in the board.</summary>
    public const int Fixed = 0;

    /// <summary>Panel state: the sign has come loose and the panel hangs with it.</summary>
    public const int Hanging = 1;

    /// <summary>Panel state: the panel is a body of its own.</summary>
    public const int Free = 2;

    /// <summary>Panel state: splintered and gone.</summary>
    public const int Broken = 3;

    /// <summary>Mass of a panel per squared metre of its bounds' diagonal, kilograms.</summary>
    public const float MassPerSquaredDiagonal = 8f;

    /// <summary>Lightest body a freed panel or the board is given, kilograms.</summary>
    public const float LightestBody = 0.1f;

    /// <summary>Chance that the side panel which loosened the sign falls off with the first blow.</summary>
    public const float SideFallsOffChance = 0.33f;

    /// <summary>The object that holds the three panels.</summary>
    public Transform? rootPieceContainer;

    /// <summary>The left panel (index 0); carries a collider.</summary>
    public Transform? leftPiece;

    /// <summary>The middle panel (index 1); carries a collider.</summary>
    public Transform? middlePiece;

    /// <summary>The right panel (index 2); carries a collider.</summary>
    public Transform? rightPiece;

    /// <summary>Whether the panels were measured (at the first hit).</summary>
    public bool inited;

    /// <summary>Per panel: <see cref="Fixed"/>, <see cref="Hanging"/>, <see cref="Free"/> or <see cref="Broken"/>.</summary>
    public readonly int[] state = new int[3];

    /// <summary>Per panel wear left.</summary>
    public readonly float[] healths = new float[3];

    /// <summary>Per panel squared diagonal of its collider's world bounds at the first hit, square metres.</summary>
    public readonly float[] sqrMags = new float[3];

    /// <summary>The board's body, once a side panel gave way first.</summary>
    public Rigidbody? rootRB;

    /// <summary>The left post the sign hangs from.</summary>
    public Rigidbody? lj_RB;

    /// <summary>The right post the sign hangs from.</summary>
    public Rigidbody? rj_RB;

    /// <summary>The hinge on the left post, made as the sign loosens.</summary>
    public HingeJoint? lj;

    /// <summary>The hinge on the right post, made as the sign loosens.</summary>
    public HingeJoint? rj;

    /// <summary>Panel <paramref name="i"/>: 0 left, 1 middle, 2 right; none for any other index.</summary>
    public Transform? Panel(int i) => i switch
    {
        0 => leftPiece,
        1 => middlePiece,
        2 => rightPiece,
        _ => null,
    };

    /// <summary>
    /// The receiver entry: damage (slot 0), hit point (1), damage direction (2) and hit part (4), handed to the
    /// unpacked <see cref="take_damage(float, Vector3, Vector3, Transform?, bool, Vector3)"/> as a hit that is
    /// not melee. A payload without a float damage is ignored.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length == 0 || arr[0] is not float dmg)
        {
            return;
        }
        var position = arr.Length > 1 && arr[1] is Vector3 p ? p : Vector3.Zero;
        var direction = arr.Length > 2 && arr[2] is Vector3 d ? d : Vector3.Zero;
        var hit = arr.Length > 4 ? arr[4] as Transform : null;
        take_damage(dmg, position, direction, hit, false, Vector3.Zero);
    }

    /// <summary>
    /// One hit of <paramref name="dmg"/> on the panel <paramref name="hit"/> at <paramref name="position"/>
    /// (world), along <paramref name="damage_direction"/>. Nothing while paused, for damage not above 0 or not
    /// finite, for a part that is not one of the panels, or on a broken panel. The melee flag and the normal are
    /// not read.
    /// </summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit, bool isMelee, Vector3 normal)
    {
        if (!(dmg > 0f) || !float.IsFinite(dmg) || !(Time.TimeScale > 0f) || hit is null || !hit)
        {
            return;
        }
        int index = IndexOf(hit);
        if (index < 0 || state[index] == Broken || (!inited && !Measure()))
        {
            return;
        }
        var panel = Panel(index)!;
        if (state[index] == Free)
        {
            healths[index] -= dmg;
            if (healths[index] > 0f)
            {
                return;
            }
            Splinter(index, panel, position, damage_direction, dmg);
            return;
        }
        if (healths[index] > 0f)
        {
            healths[index] -= dmg;
            if (healths[index] > 0f)
            {
                return;
            }
        }
        bool hadBody = panel.GetComponentInParent<Rigidbody>(includeInactive: true) is not null;
        AdjustState(index);
        if (!hadBody && panel && panel.GetComponentInParent<Rigidbody>(includeInactive: true) is { } body && !body.IsKinematic)
        {
            Push(body, position, damage_direction, dmg);
        }
        if (panel)
        {
            SceneryChipBurst.Emit(panel, position, damage_direction, foliage: false);
        }
    }

    // Which panel a hit part is; -1 for anything else.
    private int IndexOf(Transform hit)
    {
        for (int i = 0; i < 3; i++)
        {
            if (ReferenceEquals(Panel(i), hit))
            {
                return i;
            }
        }
        return -1;
    }

    // The first hit: every piece must be there, then each panel's wear follows from its size.
    private bool Measure()
    {
        if (!rootPieceContainer || !lj_RB || !rj_RB)
        {
            return false;
        }
        for (int i = 0; i < 3; i++)
        {
            if (Panel(i) is not { } panel || !panel || panel.SceneObject.GetComponent<Collider>() is null)
            {
                return false;
            }
        }
        float wood = ObjMaterial.GetMultiplier(MaterialBase.MaterialName.Wood);
        for (int i = 0; i < 3; i++)
        {
            var collider = Panel(i)!.SceneObject.GetComponent<Collider>()!;
            sqrMags[i] = collider.Bounds.Size.LengthSquared();
            healths[i] = sqrMags[i] * wood;
        }
        inited = true;
        return true;
    }

    /// <summary>The wear a panel with a squared bounds diagonal of <paramref name="sqrMag"/> has once it is free.</summary>
    public static float FreeHealth(float sqrMag) => Math.Clamp(4f * MathF.Sqrt(sqrMag) + 9f, 12f, 26f);

    // A blow that set the panel moving also throws it: a velocity change that grows with the damage.
    private static void Push(Rigidbody body, Vector3 position, Vector3 direction, float dmg)
    {
        float length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length))
        {
            return;
        }
        float speed = Math.Clamp(0.15f * MathF.Sqrt(dmg), 0.25f, 1.6f);
        body.AddForceAtPosition(direction / length * speed, position, ForceMode.VelocityChange);
    }

    // A free panel that ran out of wear splinters where it was struck and goes.
    private void Splinter(int index, Transform panel, Vector3 position, Vector3 direction, float dmg)
    {
        state[index] = Broken;
        SceneryChipBurst.Emit(panel, position, direction, foliage: false);
        SceneryPanelFracture.Break(panel, position, direction, dmg, null);
        SceneryDebris.Impact(MaterialBase.MaterialName.Wood, position, direction, sound: true);
        PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(panel.SceneObject.GetComponent<Collider>());
        panel.SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        var self = Transform;
        for (int i = 0; i < 3; i++)
        {
            if (Panel(i) is { } panel && panel)
            {
                SceneryDamageRouting.Register(panel, self);
            }
        }
    }

    protected override void OnDisable()
    {
        var self = Transform;
        for (int i = 0; i < 3; i++)
        {
            SceneryDamageRouting.Unregister(Panel(i), self);
        }
    }
}
