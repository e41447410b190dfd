using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>
/// A board fixed to a wall, a bracket or a post. Hits wear it: at 30 it loses all fasteners but one and swings on a
/// pin at its top corner away from the hit; at 65 more (8 at the pin) it tears off and falls; loose, 48 more break
/// it into splinters. A fingerpost (<see cref="fingerpost"/> set) splits at its first hit into a post and fingers,
/// each finger a sign of its own; 110 on the post drops every finger and breaks the post.
/// </summary>
public sealed partial class SceneryHingedSign : TakeDamage
{
    /// <summary>Name of the pin a swinging sign hangs on.</summary>
    public const string PinName = "Sign hinge";

    /// <summary>Wear at which a fixed sign starts to swing.</summary>
    public const float SwingWear = 30f;

    /// <summary>Wear at which a swinging sign tears off; <see cref="PinWear"/> for hits at the pin.</summary>
    public const float TearWear = 65f;

    /// <summary>Wear at which a swinging sign hit at its pin tears off.</summary>
    public const float PinWear = 8f;

    /// <summary>Wear at which a loose sign breaks.</summary>
    public const float BreakWear = 48f;

    /// <summary>Wear at which a fingerpost's post breaks.</summary>
    public const float PostWear = 110f;

    /// <summary>The board's mesh in the sign's local space; its bounds shape the hinge (the renderer's mesh when unset).</summary>
    public Mesh? panelMesh;

    /// <summary>A fingerpost's pieces: the post (taller than wide and deep) and the fingers. None for a plain sign.</summary>
    public SceneryFragmentPattern? fingerpost;

    /// <summary>The fingers of a split fingerpost; empty before it splits and for a plain sign.</summary>
    public SceneryHingedSign[] fingers = [];

    /// <summary>The post's collider once a fingerpost has split.</summary>
    public Collider? post;

    /// <summary>The board's renderer; the sign's own when unset.</summary>
    public MeshRenderer? board;

    /// <summary>The hinge a swinging sign hangs on.</summary>
    public HingeJoint? hinge;

    /// <summary>The sign's body once it is dynamic.</summary>
    public Rigidbody? body;

    /// <summary>The pin the sign swings on.</summary>
    public Transform? fastener;

    /// <summary>The colliders the board sits in, ignored while it swings; none when there are none.</summary>
    public Collider[]? mounting;

    /// <summary>World direction away from the mounting, fixed when the sign starts to swing.</summary>
    public Vector3 outward;

    /// <summary>Damage taken since the last change of state.</summary>
    public float wear;

    /// <summary>Hanging on the pin.</summary>
    public bool swinging;

    /// <summary>Torn off: a free body.</summary>
    public bool loose;
}
