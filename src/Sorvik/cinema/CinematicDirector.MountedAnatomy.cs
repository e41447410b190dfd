using System.Globalization;
using System.Numerics;
using System.Text;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

// The anatomy of a drawn body that outlives its unit (a fallen wearer, a mounted kill's victim) and the one-line
// diagnostics of the current family shot.
public partial class CinematicDirector
{
    /// <summary>The rig actor's anatomy mapped onto the rig's drawn body (see <see cref="CaptureRetainedVisualAnatomy"/>).</summary>
    internal static ActorAnatomy CaptureRetainedMountAnatomy(FamilyRig rig) => CaptureRetainedVisualAnatomy(rig.actor, rig.visualRoot);

    /// <summary>
    /// <paramref name="actor"/>'s anatomy mapped onto the bones of the drawn body at <paramref name="visualRoot"/>,
    /// so that it stays on the body once the unit's own skeleton is gone: each slot takes the body bone that is
    /// the slot's bone or follows it; bone names fill the gaps ("upperchest", "chest", "spine", "head", "hips",
    /// "pelvis", "hand" but not "finger"). Without a bone list, or when head or hips stay unknown, the anatomy is
    /// <paramref name="actor"/> unchanged. The mapped anatomy has no target, blade or muzzle.
    /// </summary>
    internal static ActorAnatomy CaptureRetainedVisualAnatomy(ActorAnatomy actor, Transform? visualRoot)
    {
        var follow = visualRoot == null ? null : visualRoot.GetComponent<BoneFollow>();
        var bones = follow?.bones;
        if (bones == null)
        {
            return actor;
        }
        var partners = follow!.target != null ? follow.target!.bones : null;
        int count = Math.Min(bones.Length, AnatomyBoneScanLimit);
        var retained = new ActorAnatomy();
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                continue;
            }
            var partner = partners != null && i < partners.Length && partners[i] != null ? partners[i]! : bone;
            MapRetainedSlot(ref retained.head, actor.head, bone, partner);
            MapRetainedSlot(ref retained.hips, actor.hips, bone, partner);
            MapRetainedSlot(ref retained.upperChest, actor.upperChest, bone, partner);
            MapRetainedSlot(ref retained.leftHand, actor.leftHand, bone, partner);
            MapRetainedSlot(ref retained.rightHand, actor.rightHand, bone, partner);
            MapRetainedSlot(ref retained.leftFoot, actor.leftFoot, bone, partner);
            MapRetainedSlot(ref retained.rightFoot, actor.rightFoot, bone, partner);
        }
        // A chest found through the skeleton outranks any name.
        int bestChest = retained.upperChest != null ? 4 : 0;
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            if (bone == null)
            {
                continue;
            }
            string name = bone.Name;
            int rank = Has(name, "upperchest") ? 3 : Has(name, "chest") ? 2 : Has(name, "spine") ? 1 : 0;
            if (rank > bestChest)
            {
                retained.upperChest = bone;
                bestChest = rank;
            }
            if (retained.head == null && Has(name, "head"))
            {
                retained.head = bone;
            }
            if (retained.hips == null && (Has(name, "hips") || Has(name, "pelvis")))
            {
                retained.hips = bone;
            }
            if (Has(name, "hand") && !Has(name, "finger") && !ReferenceEquals(bone, retained.leftHand) && !ReferenceEquals(bone, retained.rightHand))
            {
                if (retained.leftHand == null)
                {
                    retained.leftHand = bone;
                }
                else if (retained.rightHand == null)
                {
                    retained.rightHand = bone;
                }
            }
        }
        return retained.head != null && retained.hips != null ? retained : actor;
    }

    private static void MapRetainedSlot(ref Transform? retained, Transform? slot, Transform bone, Transform partner)
    {
        if (slot != null && (ReferenceEquals(slot, bone) || ReferenceEquals(slot, partner)))
        {
            retained = bone;
        }
    }

    /// <summary>
    /// The current pair's aim line; with a free camera it also says whether the line's target point shows in the
    /// camera's frame (0.045 inside its edges).
    /// </summary>
    internal AimLine CurrentAimLine()
    {
        var pair = new Candidate { subject = shot.subject, opponent = shot.opponent };
        if (!TryResolveAimLine(pair, out var aim, out _))
        {
            return aim;
        }
        if (FreeCameraTransform is { } camera)
        {
            aim.visibilityKnown = true;
            aim.targetVisible = TryProjectFamily(out var v, aim.targetPoint, camera.Position, camera.Rotation, ShotLens(shot))
                && InViewportBox(v, 0.045f, 0.045f);
        }
        return aim;
    }

    /// <summary>
    /// One line of the current family state for the camera diagnostics: family, mount and its failure, the
    /// wearer's coverage, the visible bore section and the current aim line. The witness scope is cleared meanwhile.
    /// </summary>
    internal string FamilyTraceFields()
    {
        var scope = cameraWitnessScope;
        cameraWitnessScope = null;
        try
        {
            return FamilyTraceFieldsCore();
        }
        finally
        {
            cameraWitnessScope = scope;
        }
    }

    private string FamilyTraceFieldsCore()
    {
        var rig = shot.familyRig;
        var text = new StringBuilder(512);
        text.Append(" family=").Append(shot.family.ToString());
        text.Append(" mounted=").Append(rig != null && rig.mounted ? "true" : "false");
        text.Append(" mountSource=").Append(rig?.mountSource ?? "none");
        text.Append(" mountFailure=").Append(rig?.mountFailure ?? "none");
        text.Append(" wearerCoverage=").Append(TraceNumber(rig?.wearerCoverage ?? 0f, rig != null));
        text.Append(" wearerHeadCoverage=").Append(TraceNumber(rig?.headCoverage ?? 0f, rig != null));
        text.Append(" wearerInnerCoverage=").Append(TraceNumber(rig?.innerCoverage ?? 0f, rig != null));
        text.Append(" weaponSpan=").Append(TraceNumber(rig?.weaponSpan ?? 0f, rig != null));
        text.Append(" weaponNearVp=").Append(rig != null ? TraceVector(rig.weaponNearVp, "F3") : "(0,0)");
        text.Append(" weaponFarVp=").Append(rig != null ? TraceVector(rig.weaponFarVp, "F3") : "(0,0)");
        text.Append(" diagnosticForced=").Append(shot.diagnosticForced ? "true" : "false");
        var aim = CurrentAimLine();
        text.Append(" aimSource=").Append(aim.sourceKind ?? "none");
        text.Append(" aimValid=").Append(aim.valid ? "true" : "false");
        text.Append(" aimOrigin=").Append(TraceVector(aim.origin));
        text.Append(" aimDirection=").Append(TraceVector(aim.direction));
        text.Append(" aimPoint=").Append(TraceVector(aim.aimPoint));
        text.Append(" targetPoint=").Append(TraceVector(aim.targetPoint));
        text.Append(" aimTargetId=").Append(aim.target != null ? aim.target!.InstanceId : 0);
        text.Append(" visibilityKnown=").Append(aim.visibilityKnown ? "true" : "false");
        text.Append(" targetVisible=").Append(aim.targetVisible ? "true" : "false");
        var camera = FreeCameraTransform;
        text.Append(" aimOriginVp=").Append(TraceViewport(aim.valid, aim.origin, camera));
        text.Append(" aimPointVp=").Append(TraceViewport(aim.valid, aim.aimPoint, camera));
        text.Append(" aimTargetVp=").Append(TraceViewport(aim.valid, aim.targetPoint, camera));
        return text.ToString();
    }

    private static string TraceNumber(float value, bool known) =>
        known ? value.ToString("F3", CultureInfo.InvariantCulture) : "0";

    private static string TraceVector(Vector2 v, string format) =>
        "(" + v.X.ToString(format, CultureInfo.InvariantCulture) + "," + v.Y.ToString(format, CultureInfo.InvariantCulture) + ")";

    private static string TraceVector(Vector3 v) =>
        "(" + v.X.ToString("F4", CultureInfo.InvariantCulture) + "," + v.Y.ToString("F4", CultureInfo.InvariantCulture) + ","
        + v.Z.ToString("F4", CultureInfo.InvariantCulture) + ")";

    // Where a point of the aim line shows from the free camera, or "(0,0)" when it does not project.
    private string TraceViewport(bool valid, Vector3 point, Transform? camera)
    {
        if (!valid || camera == null || !TryProjectFamily(out var v, point, camera.Position, camera.Rotation, ShotLens(shot)))
        {
            return "(0,0)";
        }
        return TraceVector(v, "F4");
    }
}
