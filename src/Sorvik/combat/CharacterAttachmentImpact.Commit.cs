using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics.Lod;

namespace Sorvik.Combat;

public static partial class CharacterAttachmentImpact
{
    // A knocked-off piece weighs 0.75 × its world scale cubed, kept within these bounds (kg).
    private const float MinDetachedMass = 0.12f;
    private const float MaxDetachedMass = 15f;

    /// <summary>The sounds of protective headgear breaking off, one of them at random.</summary>
    public static readonly string[] ArmorBreakSounds = ["armor_break_1", "armor_break_2"];

    /// <summary>
    /// Knocks the attachment of an impact record off its wearer: latches it (and what it holds) as detached, moves
    /// the killing hit's wound decal onto the head, cuts it from the skeleton with its pose frozen, gives it a solid
    /// collider, a rigid body carrying the motion of the body part it sat on and, unless the caller pushes it
    /// itself, a launch push from the hit; hands it to its physics life and, for protective headgear, plays it
    /// breaking off. Main thread only; a piece that refuses the latch (already off, hair inside) is left alone.
    /// </summary>
    public static void CommitDetach(CharacterAttachmentImpactState? state)
    {
        var policy = state?.Policy;
        if (policy is null || !policy)
        {
            return;
        }
        var attachment = policy.Transform;
        var formerOwner = attachment.Root;
        Rigidbody? impactBody = null;
        var ragdoll = formerOwner.SceneObject.GetComponentInChildren<RagdollController>(includeInactive: true);
        if (ragdoll is not null && ragdoll.TryResolveImpactBody(attachment, out var resolved) && resolved != null)
        {
            impactBody = resolved;
        }
        if (!policy.TryLatchDetach())
        {
            return;
        }
        LatchNestedPolicies(attachment, policy);
        HeadgearStats.CountKnockOff();

        var head = FindHeadAncestor(attachment, formerOwner);
        if (state!.DamageDecal != null && state.Lethal
            && state.Kind is CharacterAttachmentImpactKind.Hitscan or CharacterAttachmentImpactKind.BallisticPenetration or CharacterAttachmentImpactKind.FlightProjectile)
        {
            MoveExistingDecalToHead(state, head);
        }

        InheritedMotion(attachment, impactBody, out var velocity, out var angularVelocity);

        // The piece keeps the scale it shows (an enlarged head's size too); its colliders, which the enlarged head
        // kept out of contacts, touch the world again and are no longer the head's. Told while it still hangs there.
        Sorvik.Combat.Cheats.BigHeadVisualScale.PrepareDetachedHierarchy(attachment, attachment);
        attachment.SetParent(null, worldPositionStays: true);
        FreezeExternalSkinnedPose(attachment, formerOwner);
        attachment.SceneObject.SetActive(true);
        attachment.SetLayerRecursive(PhysicsSettings.DefaultLayer);
        AutomaticLOD.ReleaseHierarchyToWorld(attachment);
        // The body comes first, so a box the piece is given joins it at once rather than standing as scenery first.
        var body = attachment.SceneObject.GetComponent<Rigidbody>() ?? DetachedAttachmentKits.AddBody(attachment.SceneObject);
        EnsureUsableCollider(attachment, policy);
        NormalizeDetachedProtectiveMaterials(attachment, policy);

        float s = GetWorldScale(attachment);
        body.Mass = Math.Clamp(0.75f * s * s * s, MinDetachedMass, MaxDetachedMass);
        body.Drag = 0.05f;
        body.AngularDrag = 0.08f;
        body.UseGravity = true;
        body.Position = attachment.Position;
        body.Rotation = attachment.Rotation;
        body.IsKinematic = false;
        body.DetectCollisions = true;
        body.Constraints = RigidbodyConstraints.None;
        body.MaxAngularVelocity = 24f;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        body.WakeUp();

        float launchSpeed = GetDetachedLaunchVelocity(state.RawDamage);
        if (!state.ExternalImpulseFollows)
        {
            Launch(state, body, launchSpeed);
        }

        var physics = attachment.SceneObject.GetComponent<DetachedCharacterAttachmentPhysics>()
            ?? DetachedAttachmentKits.AddLife(attachment.SceneObject);
        physics.Initialize(body, formerOwner, state.SelectionIdentity, state.ExternalImpulseFollows ? launchSpeed : 0f);
        physics.SweepIfFast();

        if (policy.HitRole == CharacterAttachmentHitRole.Protective)
        {
            var id = ArmorBreakSounds[Sound.CosmeticValue() < 0.5f ? 0 : 1];
            Sound.ApplyToyAiPitch(Sound.PlayImpactSound(id, attachment.Position, 1f), formerOwner);
        }
    }

    // The motion of the body part the piece sat on: the ragdoll body the hit resolves to, else the body of the
    // piece's first collider; shortened to the fastest a piece takes over.
    private static void InheritedMotion(Transform attachment, Rigidbody? impactBody, out Vector3 velocity, out Vector3 angularVelocity)
    {
        var source = impactBody;
        if (source is null)
        {
            var collider = attachment.SceneObject.GetComponentInChildren<Collider>(includeInactive: true);
            source = collider is null ? null : collider.AttachedRigidbody;
        }
        if (source is null || !source)
        {
            velocity = angularVelocity = Vector3.Zero;
            return;
        }
        velocity = LimitInheritedMotion(source.Velocity);
        angularVelocity = LimitInheritedMotion(source.AngularVelocity);
    }

    // The push of the hit: along the shot (or away from the surface), lifted and scattered a little, at the hit
    // point, with a tumble that grows with the launch speed. Both draws come from the gameplay stream.
    private static void Launch(CharacterAttachmentImpactState state, Rigidbody body, float launchSpeed)
    {
        var dir = state.Direction.LengthSquared() > 0.0001f ? UnitOrZero(state.Direction) : UnitOrZero(-state.Normal);
        if (dir.LengthSquared() <= 0.0001f)
        {
            dir = Vector3.UnitY;
        }
        var launch = UnitOrZero(dir + 0.42f * Vector3.UnitY + 0.18f * RandomInsideUnitSphere());
        float mass = body.Mass;
        body.AddForceAtPosition(launch * launchSpeed * mass, state.Point, ForceMode.Impulse);
        body.AddTorque(RandomOnUnitSphere() * mass * (MathF.Min(launchSpeed / 4.5f, 1f) * 1.3f + 0.5f), ForceMode.Impulse);
    }

    // The vector at length 1; zero when it is 0.00001 long or less (or not finite).
    private static Vector3 UnitOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }

    private static Vector3 RandomInsideUnitSphere()
    {
        // Rejection sampling: a handful of draws on average, bounded so a bad stream cannot spin.
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
        return Vector3.Zero;
    }

    private static Vector3 RandomOnUnitSphere()
    {
        float z = GameRandom.Range(-1f, 1f);
        float a = GameRandom.Range(0f, 2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The nearest ancestor of the attachment named "Head" (ignoring case), up to and including the root; none without one.</summary>
    public static Transform? FindHeadAncestor(Transform? attachment, Transform? hierarchyRoot)
    {
        if (attachment == null)
        {
            return null;
        }
        for (var t = attachment!.Parent; t != null; t = t!.Parent)
        {
            if (string.Equals(t!.SceneObject.Name, "Head", StringComparison.OrdinalIgnoreCase))
            {
                return t;
            }
            if (hierarchyRoot != null && ReferenceEquals(t, hierarchyRoot))
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Latches every other policy inside a knocked-off attachment as detached (inactive objects included).</summary>
    public static void LatchNestedPolicies(Transform? attachmentRoot, CharacterAttachmentHitPolicy? detachedRootPolicy)
    {
        if (attachmentRoot == null)
        {
            return;
        }
        var list = TakeScratch();
        attachmentRoot!.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], detachedRootPolicy))
            {
                list[i].LatchAsDetachedHierarchyMember();
            }
        }
        ReturnScratch(list);
    }

    /// <summary>
    /// Moves the wound decal a hit recorded onto the head under the knocked-off helmet: re-parented to the head,
    /// placed 0.02 (times the head's world scale) beyond the hit point along the shot (or from the hit point
    /// towards the head without a shot direction).
    /// </summary>
    public static void MoveExistingDecalToHead(CharacterAttachmentImpactState? state, Transform? head)
    {
        var decal = state?.DamageDecal;
        if (head == null || decal == null)
        {
            return;
        }
        decal!.SetParent(head, worldPositionStays: true);
        var direction = state!.Direction.LengthSquared() > 0.0001f ? state.Direction : head!.Position - state.Point;
        decal.Position = state.Point + UnitOrZero(direction) * (0.02f * GetWorldScale(head));
    }

    // Engine destruction as the game wants it: deferred while playing, at once otherwise. A collider is
    // disabled first so it stops colliding now.
    private static void Retire(Collider collider)
    {
        collider.Enabled = false;
        if (Application.IsPlaying)
        {
            EngineObject.Destroy(collider);
        }
        else
        {
            EngineObject.DestroyImmediate(collider);
        }
    }
}
