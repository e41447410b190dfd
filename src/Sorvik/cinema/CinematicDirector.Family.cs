using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema.Families;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cinema;

// The special shots that ride a unit or its weapon: the order they are offered in for a pair, what the audience has
// already been shown of a pair, their pacing, the firing cohort of a volley line and the capture of a family rig.
public partial class CinematicDirector
{
    /// <summary>Most rigid parts a rig captures.</summary>
    internal const int FamilyRigidPartLimit = 96;

    /// <summary>Most wearer colliders a rig captures.</summary>
    internal const int FamilyWearerColliderLimit = 256;

    /// <summary>Most units of a volley line's cohort, the featured one included.</summary>
    internal const int VolleyCohortLimit = 6;

    /// <summary>Seconds the director remembers which mounted families a pair has been shown.</summary>
    private const float MountedFamilyMemorySeconds = 30f;

    /// <summary>Seconds after a seen shot that a unit still counts as having fired.</summary>
    private const float CohortRecentFireSeconds = 3f;

    /// <summary>Farthest a cohort member may stand from the featured unit, metres.</summary>
    private const float VolleyCohortRadius = 12f;

    /// <summary>Least agreement (dot product) of a member's aim with the featured aim: the same firing lane.</summary>
    private const float VolleyLaneAgreement = 0.85f;

    private static readonly ShotFamily[] OpeningFamilyOrder =
        [ShotFamily.ShoulderAim, ShotFamily.HeadAim, ShotFamily.GunAim, ShotFamily.VolleyLine];

    private static readonly ShotFamily[] ContactFamilyOrder =
        [ShotFamily.GunAim, ShotFamily.HeadAim, ShotFamily.ShoulderAim, ShotFamily.VolleyLine];

    private static readonly ShotFamily[] DefaultFamilyOrder =
        [ShotFamily.HeadAim, ShotFamily.GunAim, ShotFamily.ShoulderAim, ShotFamily.VolleyLine];

    /// <summary>Reason of the last family decision (a refusal word, or "viable").</summary>
    internal string? lastFamilyDecision;

    /// <summary>Set while a forced family plan runs; its shots are marked as forced.</summary>
    internal bool familyDiagnosticPlanning;

    // The family order handed out by MountedFamilyOrder, rewritten by each call.
    private readonly ShotFamily[] familyOrder = new ShotFamily[4];

    // The cohort of the volley line being judged: members and their anatomies, subject first.
    private readonly TargetPoint?[] volleyMembers = new TargetPoint?[VolleyCohortLimit];
    private readonly ActorAnatomy[] volleyMemberAnatomy = new ActorAnatomy[VolleyCohortLimit];

    // Hierarchy walks of a rig capture.
    private readonly List<MeshRenderer> rigRendererScratch = new(32);
    private readonly List<Collider> rigColliderScratch = new(32);

    // "volley-featured-" + an aim-line reason, kept once per reason.
    private readonly string?[] volleyFeaturedReasonKeys = new string?[16];
    private readonly string?[] volleyFeaturedReasons = new string?[16];

    /// <summary>A stand-in for the aim-line resolution the families ask, for tests of the families.</summary>
    internal delegate bool FamilyAimResolution(in Candidate candidate, out AimLine aim, out string reason);

    /// <summary>When set, the families resolve aim lines through it instead of <see cref="TryResolveAimLine"/>.</summary>
    internal FamilyAimResolution? familyAimStandIn;

    /// <summary>
    /// The families to try for <paramref name="candidate"/>'s pair, best first: the mounted families the pair has
    /// not been shown in the last 30 s come before those it has, and the volley line stays last. The array is the
    /// director's own and is rewritten by the next call.
    /// </summary>
    internal ShotFamily[] MountedFamilyOrder(Candidate candidate, bool opening)
    {
        ShotFamily[] list;
        if (opening || (candidate.hasIntent && candidate.intent is CoverageIntent.Establish or CoverageIntent.RevealThreat))
        {
            list = OpeningFamilyOrder;
        }
        else if (CohortRecentlyFired(candidate.subject) || (candidate.hasIntent && candidate.intent == CoverageIntent.ReadContact))
        {
            list = ContactFamilyOrder;
        }
        else
        {
            list = DefaultFamilyOrder;
        }

        int known = 0;
        float age = Now - knownMountedAt;
        if (candidate.subject != null && candidate.opponent != null
            && candidate.subject.InstanceId == knownMountedSubject && candidate.opponent.InstanceId == knownMountedOpponent
            && age >= 0f && age <= MountedFamilyMemorySeconds)
        {
            known = knownMountedFamilies;
        }

        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 3; i++)
            {
                bool isKnown = (known & FamilyBit(list[i])) != 0;
                if (isKnown == (pass == 1))
                {
                    familyOrder[n++] = list[i];
                }
            }
        }
        familyOrder[3] = list[3];
        return familyOrder;
    }

    /// <summary>
    /// Remembers that the current shot's mounted family has been shown to its pair, once the shot has paid its
    /// coverage and been readable for its minimum time. A forced shot teaches the audience nothing.
    /// </summary>
    internal void RecordMountedFamilyKnowledge()
    {
        if (!IsMountedFamily(shot.family) || shot.diagnosticForced || !shot.coveragePaid
            || shot.readableSeconds < shot.minimumReadSeconds)
        {
            return;
        }
        float now = Now;
        float age = now - knownMountedAt;
        int families = shot.subjectId == knownMountedSubject && shot.opponentId == knownMountedOpponent
            && age >= 0f && age <= MountedFamilyMemorySeconds
            ? knownMountedFamilies
            : 0;
        knownMountedSubject = shot.subjectId;
        knownMountedOpponent = shot.opponentId;
        knownMountedFamilies = families | FamilyBit(shot.family);
        knownMountedAt = now;
    }

    /// <summary>True when <paramref name="family"/> is the mounted family of the last committed mounted shot.</summary>
    internal bool IsRepeatedSpecialAngle(ShotFamily family) =>
        IsMountedFamily(family) && family == lastCommittedSpecialFamily;

    /// <summary>
    /// A mounted shot is read for at least 3.8 s, aims at 6.2 s of reading and is protected for its first 1.2 s;
    /// other families keep their pacing.
    /// </summary>
    internal static void ConfigureMountedPacing(ref Shot option)
    {
        if (!IsMountedFamily(option.family))
        {
            return;
        }
        option.minimumReadSeconds = MathF.Max(option.minimumReadSeconds, 3.8f);
        option.targetReadSeconds = MathF.Max(option.targetReadSeconds, 6.2f);
        option.protectedUntil = MathF.Max(option.protectedUntil, option.startedAt + 1.2f);
    }

    /// <summary>
    /// Whether <paramref name="target"/> was seen firing its current weapon in the last 3 s. A unit without a
    /// controller never counts.
    /// </summary>
    internal bool CohortRecentlyFired(TargetPoint? target)
    {
        var ai = target == null ? null : target.GetCachedAI();
        if (ai == null)
        {
            return false;
        }
        var weapon = ai.weapon;
        if (weapon == null)
        {
            return false;
        }
        float now = Now;
        for (int i = 0; i < cohortFire.Length; i++)
        {
            ref readonly var slot = ref cohortFire[i];
            if (slot.emitted && ReferenceEquals(slot.actor, target) && ReferenceEquals(slot.weapon, weapon)
                && now - slot.firedAt < CohortRecentFireSeconds)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether <paramref name="candidate"/>'s subject leads a firing cohort a volley line could show.</summary>
    internal bool TryVolleyEligibility(Candidate candidate, out string reason) => CaptureVolley(candidate, null, out reason);

    /// <summary>
    /// Finds the firing cohort of <paramref name="candidate"/>'s subject: up to five usable teammates within 12 m
    /// that engage an enemy along the featured firing lane. At least three members, two of which fired recently,
    /// make it "eligible"; with a rig, the members, their anatomies and the featured aim line are stored in it.
    /// </summary>
    internal bool CaptureVolley(Candidate candidate, FamilyRig? rig, out string reason)
    {
        var subject = candidate.subject;
        if (!ResolveFamilyAimLine(candidate, out var aim, out string aimReason))
        {
            reason = VolleyFeaturedReason(aimReason);
            return false;
        }
        var featured = rig != null ? rig.actor : CaptureActorAnatomy(subject);
        if (subject == null || featured.head == null || featured.hips == null)
        {
            reason = "volley-featured-anatomy";
            return false;
        }

        volleyMembers[0] = subject;
        volleyMemberAnatomy[0] = featured;
        int count = 1;
        var lane = FamilyUnitVector(aim.direction);
        var from = TargetPosition(subject);
        for (int i = 0; i < observedActorCount && count < VolleyCohortLimit; i++)
        {
            var unit = observedActors[i];
            if (!IsUsableSubject(unit) || ReferenceEquals(unit, subject) || unit!.team != subject.team
                || Vector3.Distance(TargetPosition(unit), from) > VolleyCohortRadius)
            {
                continue;
            }
            var ai = unit.GetCachedAI();
            if (ai == null || !ai.TryGetCinematicEngagement(out var enemy))
            {
                continue;
            }
            var pair = default(Candidate);
            pair.subject = unit;
            pair.opponent = enemy;
            pair.subjectId = unit.InstanceId;
            pair.opponentId = enemy == null ? 0 : enemy.InstanceId;
            if (!ResolveFamilyAimLine(pair, out var memberAim, out _)
                || Vector3.Dot(FamilyUnitVector(memberAim.direction), lane) < VolleyLaneAgreement)
            {
                continue;
            }
            var anatomy = CaptureActorAnatomy(unit);
            if (anatomy.head == null || anatomy.hips == null)
            {
                continue;
            }
            volleyMembers[count] = unit;
            volleyMemberAnatomy[count] = anatomy;
            count++;
        }

        int fired = 0;
        for (int i = 0; i < count; i++)
        {
            if (CohortRecentlyFired(volleyMembers[i]))
            {
                fired++;
            }
        }
        bool eligible = false;
        if (count < 3)
        {
            reason = "volley-cohort-too-small";
        }
        else if (fired < 2)
        {
            reason = "volley-recent-fire-insufficient";
        }
        else
        {
            reason = "eligible";
            eligible = true;
        }
        if (eligible && rig != null)
        {
            rig.members = new TargetPoint?[count];
            rig.memberAnatomy = new ActorAnatomy[count];
            Array.Copy(volleyMembers, rig.members, count);
            Array.Copy(volleyMemberAnatomy, rig.memberAnatomy, count);
            rig.aim = aim;
        }
        Array.Clear(volleyMembers);
        Array.Clear(volleyMemberAnatomy);
        return eligible;
    }

    /// <summary>
    /// Captures a rig for <paramref name="candidate"/>'s pair from the anatomies the director holds: the subject's
    /// weapon, its drawn body, its meshes with the weapon's bore sections, and its colliders. Null when either
    /// unit's anatomy lacks its head or hips.
    /// </summary>
    internal FamilyRig? CaptureFamilyRig(Candidate candidate)
    {
        rigCaptureMarker.Begin();
        try
        {
            return CaptureFamilyRigCore(candidate);
        }
        finally
        {
            rigCaptureMarker.End();
        }
    }

    private static readonly ProfilerMarker rigCaptureMarker = new("Sorvik.Cinema.RigCapture");

    private FamilyRig? CaptureFamilyRigCore(Candidate candidate)
    {
        var actor = AnatomyFor(candidate.subject);
        var enemy = AnatomyFor(candidate.opponent);
        if (actor.head == null || actor.hips == null || enemy.head == null || enemy.hips == null)
        {
            return null;
        }
        var ai = candidate.subject == null ? null : candidate.subject.GetCachedAI();
        // A destroyed weapon compares equal to null; the rig keeps no reference to it.
        var weapon = ai == null || ai.weapon == null ? null : ai.weapon;
        var root = ActorRoot(candidate.subject);
        var rig = new FamilyRig
        {
            actor = actor,
            enemy = enemy,
            weapon = weapon,
            visualRoot = ai == null ? null : ai.GetTransferredVisualRoot(),
            initialRoot = root != null ? root.Position : actor.hips.Position,
            filteredHead = actor.head.Position,
            filteredFeet = FeetOf(actor),
            weaponRoot = weapon?.Transform,
            physicalWeapon = weapon != null && weapon.physical,
            attackRevision = weapon != null ? weapon.successfulAttackRevision : 0u,
            weaponSectionPart = -1,
            weaponSectionIndex = -1,
        };
        rig.routeAttackRevision = rig.attackRevision;

        var parts = new List<RigidPart>(32);
        AddRigidParts(root, parts);
        AddRigidParts(rig.visualRoot, parts);
        AddRigidParts(actor.head, parts);
        AddRigidParts(rig.weaponRoot, parts);
        rig.rigidParts = parts.ToArray();
        CaptureWeaponBoreSections(rig);

        var colliders = new List<Collider>(32);
        CaptureWearerColliders(root, colliders);
        CaptureWearerColliders(rig.visualRoot, colliders);
        rig.wearerColliders = colliders.ToArray();
        rig.wearerGeometryIncomplete = colliders.Count >= FamilyWearerColliderLimit || parts.Count > FamilyRigidPartLimit - 1;
        return rig;
    }

    /// <summary>
    /// Appends the meshes under <paramref name="root"/> (inactive ones included, in hierarchy order) that have a
    /// mesh and a renderer not yet listed, while the list holds fewer than 96.
    /// </summary>
    internal void AddRigidParts(Transform? root, List<RigidPart> parts)
    {
        if (root == null || parts.Count >= FamilyRigidPartLimit)
        {
            return;
        }
        rigRendererScratch.Clear();
        root.SceneObject.GetComponentsInChildren(rigRendererScratch, includeInactive: true);
        for (int i = 0; i < rigRendererScratch.Count && parts.Count < FamilyRigidPartLimit; i++)
        {
            var renderer = rigRendererScratch[i];
            var mesh = renderer.Mesh;
            if (mesh == null || HoldsRenderer(parts, renderer))
            {
                continue;
            }
            parts.Add(new RigidPart { transform = renderer.Transform, renderer = renderer, authoredBounds = mesh.Bounds });
        }
        rigRendererScratch.Clear();
    }

    private static bool HoldsRenderer(List<RigidPart> parts, Renderer renderer)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (ReferenceEquals(parts[i].renderer, renderer))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Finds, for each rigid part of the rig's weapon, the stretch of the bore line (from the aiming muzzle back
    /// into the weapon) that runs inside the part's own bounds: a part the muzzle is more than 12 cm from, or
    /// whose stretch is shorter than 12 cm, gets none.
    /// </summary>
    internal static void CaptureWeaponBoreSections(FamilyRig rig)
    {
        var weapon = rig.weapon;
        rig.weaponMuzzle = weapon == null ? null : weapon.GetAiMuzzleTransform();
        var muzzle = rig.weaponMuzzle;
        var parts = rig.rigidParts;
        if (muzzle == null || weapon == null || parts == null)
        {
            return;
        }
        var m = muzzle.Position;
        var d = -muzzle.Forward;
        if (!IsFinite(m) || !IsFinite(d) || d.LengthSquared() < 0.5f)
        {
            return;
        }
        var weaponTransform = weapon.Transform;
        for (int i = 0; i < parts.Length; i++)
        {
            ref var part = ref parts[i];
            if (part.transform == null || !part.transform.IsChildOf(weaponTransform))
            {
                continue;
            }
            rig.weaponPartCount++;
            var lm = part.transform.InverseTransformPoint(m);
            var ld = part.transform.InverseTransformDirection(d);
            var center = part.authoredBounds.Center;
            var extents = part.authoredBounds.Extents;
            if (!IsFinite(lm) || !IsFinite(ld) || !IsFinite(center) || !IsFinite(extents))
            {
                continue;
            }
            if (!TryBoreSlab(lm, ld, center - extents, center + extents, out float t0, out float t1) || t0 > 0.12f)
            {
                continue;
            }
            float front = MathF.Max(t0 + 0.005f, 0.015f);
            float back = t1 - 0.005f;
            if (!float.IsFinite(front) || !float.IsFinite(back) || back - front < 0.12f)
            {
                continue;
            }
            part.hasWeaponBore = true;
            part.boreFront = lm + ld * front;
            part.boreBack = lm + ld * back;
            rig.weaponBoreParts++;
        }
    }

    // The ray origin + t·direction (t from 0) through the box min..max: entry and exit distances; false on a miss.
    private static bool TryBoreSlab(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], dir = direction[axis], lo = min[axis], hi = max[axis];
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }
                continue;
            }
            float a = (lo - o) / dir, b = (hi - o) / dir;
            t0 = MathF.Max(t0, MathF.Min(a, b));
            t1 = MathF.Min(t1, MathF.Max(a, b));
            if (t0 >= t1)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Appends the colliders under <paramref name="root"/> (inactive ones included) not yet listed, up to 256.</summary>
    internal void CaptureWearerColliders(Transform? root, List<Collider> colliders)
    {
        if (root == null || colliders.Count >= FamilyWearerColliderLimit)
        {
            return;
        }
        rigColliderScratch.Clear();
        root.SceneObject.GetComponentsInChildren(rigColliderScratch, includeInactive: true);
        for (int i = 0; i < rigColliderScratch.Count && colliders.Count < FamilyWearerColliderLimit; i++)
        {
            var collider = rigColliderScratch[i];
            if (!colliders.Contains(collider))
            {
                colliders.Add(collider);
            }
        }
        rigColliderScratch.Clear();
    }

    /// <summary>Keeps the reason of a family decision as the last one.</summary>
    internal void TraceFamily(ShotFamily family, bool eligible, bool attempted, bool viable, string reason)
    {
        _ = family;
        _ = eligible;
        _ = attempted;
        _ = viable;
        lastFamilyDecision = reason;
    }

    private static int FamilyBit(ShotFamily family) => (uint)family < 32u ? 1 << (int)family : 0;

    private bool ResolveFamilyAimLine(in Candidate candidate, out AimLine aim, out string reason) =>
        familyAimStandIn is { } standIn ? standIn(candidate, out aim, out reason) : TryResolveAimLine(candidate, out aim, out reason);

    // "volley-featured-" + the aim line's reason, built once per reason word.
    private string VolleyFeaturedReason(string aimReason)
    {
        for (int i = 0; i < volleyFeaturedReasonKeys.Length; i++)
        {
            var key = volleyFeaturedReasonKeys[i];
            if (key == null)
            {
                volleyFeaturedReasonKeys[i] = aimReason;
                return volleyFeaturedReasons[i] = "volley-featured-" + aimReason;
            }
            if (string.Equals(key, aimReason, StringComparison.Ordinal))
            {
                return volleyFeaturedReasons[i]!;
            }
        }
        return "volley-featured-" + aimReason;
    }

    private static Vector3 FamilyUnitVector(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f && float.IsFinite(length) ? v / length : Vector3.Zero;
    }
}
