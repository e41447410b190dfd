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

    /// <summary>Share of its speed a swinging sign keeps, turned back, when it swings into a limit of its hinge.</summary>
    public const float LimitBounciness = 0.07f;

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

    private bool unpacked;

    /// <summary>Signs that started to swing since the last reset of the counters.</summary>
    public static long SignsSwung { get; private set; }

    /// <summary>Signs torn off since the last reset of the counters.</summary>
    public static long SignsDown { get; private set; }

    static SceneryHingedSign()
    {
        EngineRuntime.RegisterReset(ResetCounters);
    }

    /// <summary>Sets <see cref="SignsSwung"/> and <see cref="SignsDown"/> back to 0 (done by the runtime reset).</summary>
    public static void ResetCounters()
    {
        SignsSwung = 0;
        SignsDown = 0;
    }

    protected override void OnEnable() => SceneryDamageRouting.Register(Transform, Transform);

    protected override void OnDisable()
    {
        var self = Transform;
        SceneryDamageRouting.Unregister(self, self);
        if (fastener is not null)
        {
            SceneryDamageRouting.Unregister(fastener, self);
        }
        if (post is not null)
        {
            SceneryDamageRouting.Unregister(post.Transform, self);
        }
    }

    /// <summary>
    /// Wears the sign by the hit's damage (payload 0), at its point (1), along its direction (2), on the struck part
    /// (4). A fingerpost passes the hit to the struck finger or wears its post.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        var direction = hit.Direction.LengthSquared() > 1e-10f ? Vector3.Normalize(hit.Direction) : Vector3.Zero;
        if (fingerpost is not null)
        {
            HitFingerpost(arr, hit, direction);
            return;
        }
        board ??= GetComponent<MeshRenderer>();
        wear += hit.Amount;
        float limit = loose ? BreakWear : swinging ? (AtPin(hit) ? PinWear : TearWear) : SwingWear;
        if (wear < limit)
        {
            return;
        }
        wear = 0f;
        SceneryChipBurst.Emit(Transform, hit.Point, direction, foliage: false);
        if (loose)
        {
            SceneryPanelFracture.Break(Transform, hit.Point, direction, hit.Amount, null);
            SceneryDebris.Impact(MaterialBase.MaterialName.Wood, hit.Point, direction, true);
            AnnounceOwnColliders();
            SceneObject.SetActive(false);
            Destroy(SceneObject);
        }
        else if (swinging)
        {
            Drop(hit.Point, direction);
        }
        else
        {
            Swing(hit.Point, direction, hit.Amount);
        }
    }

    // A hit on the pin itself, or within 0.158 m of it.
    private bool AtPin(in SceneryHit hit)
    {
        if (fastener is null || !fastener)
        {
            return false;
        }
        return ReferenceEquals(hit.Part, fastener) || Vector3.DistanceSquared(hit.Point, fastener.Position) < 0.025f;
    }

    private void HitFingerpost(object?[] arr, in SceneryHit hit, Vector3 direction)
    {
        if (!unpacked)
        {
            Unpack();
            float best = post is { } p && p ? p.Bounds.SqrDistance(hit.Point) : float.PositiveInfinity;
            SceneryHingedSign? struck = null;
            var ray = new Ray(hit.Point - direction * 0.15f, direction);
            for (int i = 0; i < fingers.Length; i++)
            {
                var finger = fingers[i];
                var shape = finger.GetComponent<Collider>();
                if (shape is null)
                {
                    continue;
                }
                float score = shape.Bounds.SqrDistance(hit.Point);
                // A ray through the struck surface beats any distance to bounds.
                if (direction != Vector3.Zero && shape.Raycast(ray, out var met, 0.3f))
                {
                    score = MathF.Abs(met.Distance - 0.15f) - 1f;
                }
                if (score < best)
                {
                    best = score;
                    struck = finger;
                }
            }
            if (struck is not null)
            {
                struck.take_damage(arr);
                return;
            }
        }
        wear += hit.Amount;
        if (wear < PostWear)
        {
            return;
        }
        for (int i = 0; i < fingers.Length; i++)
        {
            if (fingers[i] is { } finger && finger)
            {
                finger.Drop(hit.Point, direction);
            }
        }
        if (post is { } broken && broken)
        {
            SceneryPanelFracture.Break(broken.Transform, hit.Point, direction, hit.Amount, null);
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(broken);
            broken.SceneObject.SetActive(false);
        }
        Enabled = false;
    }

    private void AnnounceOwnColliders()
    {
        var own = OwnShapes();
        for (int i = 0; i < own.Count; i++)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(own[i]);
        }
        own.Clear();
    }

    /// <summary>
    /// Splits a fingerpost: hides its own shape and makes a child per piece, the tall one the post (routed to this
    /// sign), each other a finger that is a sign of its own.
    /// </summary>
    public void Unpack()
    {
        if (unpacked || fingerpost is null)
        {
            return;
        }
        unpacked = true;
        var pieces = fingerpost.pieces;
        if (!Array.Exists(pieces, p => p.mesh is not null))
        {
            // Nothing to split into: the fingerpost stays as it stands rather than vanish.
            return;
        }
        var renderer = GetComponent<MeshRenderer>();
        var materials = renderer?.SharedMaterials ?? [];
        var own = new List<Collider>(2);
        SceneObject.GetComponents(own);
        for (int i = 0; i < own.Count; i++)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(own[i]);
            own[i].Enabled = false;
        }
        if (renderer is not null)
        {
            renderer.Enabled = false;
        }
        var made = new List<SceneryHingedSign>(pieces.Length);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.mesh is null)
            {
                continue;
            }
            var o = new SceneObject(piece.mesh.Name) { Layer = SceneObject.Layer };
            o.SetActive(false);
            var t = o.Transform;
            t.SetParent(Transform, worldPositionStays: false);
            t.LocalPosition = piece.center;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            var shown = o.AddComponent<MeshRenderer>();
            shown.Mesh = piece.solidVisual ?? piece.mesh;
            shown.SharedMaterials = materials;
            var shape = o.AddComponent<MeshCollider>();
            shape.Mesh = new PhysicsMesh(piece.mesh.Vertices, piece.mesh.Triangles, piece.mesh.Name);
            o.AddComponent<ObjMaterial>().ObjMat = MaterialBase.MaterialName.Wood;
            var size = piece.mesh.Bounds.Size;
            if (size.Y > size.X && size.Y > size.Z)
            {
                post = shape;
                SceneryDamageRouting.Register(t, Transform);
            }
            else
            {
                var finger = o.AddComponent<SceneryHingedSign>();
                finger.panelMesh = piece.mesh;
                finger.board = shown;
                made.Add(finger);
            }
            o.SetActive(true);
        }
        fingers = made.ToArray();
        Physics.SyncTransforms();
    }

    /// <summary>
    /// Makes the sign a free body of its own: detached from its parent where it is, its mesh colliders convex, mass
    /// by the size of its board (0.8 to 9 kg), kept off the footing layer. Nothing when it has a body already.
    /// </summary>
    public void MakeDynamic()
    {
        if (body is not null && body)
        {
            return;
        }
        var own = ownShapes;
        own.Clear();
        SceneObject.GetComponentsInChildren(own, includeInactive: true);
        // Every collider leaves its parent with the sign; mesh ones become hulls a body can carry.
        for (int i = 0; i < own.Count; i++)
        {
            PursuitTraversalSupportEpoch.NotifyBeforeColliderChange(own[i]);
            if (own[i] is MeshCollider mesh)
            {
                mesh.Convex = true;
            }
        }
        own.Clear();
        Transform.SetParent(null, worldPositionStays: true);
        board ??= GetComponent<MeshRenderer>();
        float diagonal = board is { } r && r ? r.Bounds.Size.Length() : 0f;
        body = SceneObject.GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        body.Mass = Math.Clamp(1.8f * diagonal, 0.8f, 9f);
        body.ExcludeLayers |= IgnoredLayers;
        body.CollisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
    }
}
