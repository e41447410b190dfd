using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Editor;

// The group grab: a press on a selected unit waits to become a drag, then every selected unit is carried in
// formation by the pointer's displacement over the ground, each taking the navigation mesh's height where that
// height is plausibly the one under it, and is put down when the button is let go.
public sealed partial class GrabItem
{
    // Group members are kept for reuse, so picking up a large selection again allocates nothing.
    private readonly List<GroupGrabMember> spareGroupMembers = new();

    /// <summary>
    /// Follows a press on a selected unit (late step): once the pointer has moved 8 pixels the selection is
    /// picked up and moved once (and put down again at once when the button is already up); a let-go before that
    /// leaves the selection as it was, with the pressed unit as the target.
    /// </summary>
    public void UpdatePendingGroupDrag()
    {
        if (!pendingGroupDrag)
        {
            return;
        }
        var camera = GetFlyingCamera();
        if (camera == null)
        {
            CancelPendingGroupDrag();
            return;
        }
        var current = SelectionScreenPoint(camera!);
        var start = pendingGroupDragStartScreen;
        if (GameSettings.isSteamDeck)
        {
            var projected = camera!.WorldToScreenPoint(pendingGroupPressPointer);
            start = new Vector2(projected.X, projected.Y);
        }
        bool held = !pendingGroupDragFinishRequested && !controllerSelectionReleaseDeferred && SelectionPrimaryHeld;
        if (Vector2.DistanceSquared(current, start) >= dragThresholdSquared)
        {
            var unit = pendingGroupDragTarget;
            var pressPoint = pendingGroupPressPointer;
            CancelPendingGroupDrag();
            setTarget(unit);
            if (BeginGroupGrab(unit, SelectionPointerRay(camera!), pressPoint, false))
            {
                TryUpdateGroupGrabPosition();
                if (!held)
                {
                    StopGroupGrab(true);
                }
            }
            return;
        }
        if (!held)
        {
            CancelPendingGroupDrag();
        }
    }

    /// <summary>Forgets a pending group drag.</summary>
    public void CancelPendingGroupDrag()
    {
        pendingGroupDrag = false;
        pendingGroupDragFinishRequested = false;
        pendingGroupDragTarget = null;
        pendingGroupPressPointer = Vector3.Zero;
    }

    /// <summary>
    /// Picks up every grabbable selected unit around their centroid. The pointer ray's ground point (the pressed
    /// unit's position without ground) is where the pointer starts; <paramref name="pressPointerOverride"/>, when
    /// given, is the point the group's displacement is measured from. Refused on a paused handheld PC, for a unit
    /// that is not selected and when no unit can be grabbed.
    /// </summary>
    public bool BeginGroupGrab(GrabAI? pressedUnit, Ray pointerRay, Vector3? pressPointerOverride, bool useMobileCrosshair)
    {
        if (ControllerTimeStopped)
        {
            return false;
        }
        DrainControllerReleases();
        PruneGroupSelection();
        if (pressedUnit == null || !selectedUnitSet.Contains(pressedUnit!) || selectedUnits.Count == 0)
        {
            return false;
        }
        var centroid = Vector3.Zero;
        for (int i = 0; i < selectedUnits.Count; i++)
        {
            centroid += selectedUnits[i].GetEditorPosition();
        }
        centroid /= selectedUnits.Count;
        if (!TryGetGroundPoint(pointerRay, out var ground))
        {
            ground = pressedUnit!.GetEditorPosition();
        }

        ReturnGroupMembers();
        for (int i = 0; i < selectedUnits.Count; i++)
        {
            var unit = selectedUnits[i];
            if (unit == null || !unit!.canGrab())
            {
                continue;
            }
            var position = unit.GetEditorPosition();
            var member = TakeGroupMember();
            member.unit = unit;
            member.offset = position - centroid;
            member.lastValidNavDestination = position;
            groupGrabMembers.Add(member);
            unit.grab();
        }
        if (groupGrabMembers.Count == 0)
        {
            return false;
        }
        groupPointerToPivot = centroid - (pressPointerOverride ?? ground);
        groupLastPointer = ground;
        groupGrabbing = true;
        mobileGroupReleaseRequested = false;
        groupGrabUsesMobileCrosshair = useMobileCrosshair;
        activeGrabber = this;
        SetEditorButtonsMoving(true);
        return true;
    }

    /// <summary>
    /// The touch devices' group pick-up at the crosshair: the first grabbable selected unit is the pressed one
    /// (none clears the selection); without ground under the crosshair nothing happens.
    /// </summary>
    public void BeginSelectedMobileGroupGrab(Camera camera)
    {
        GrabAI? pressed = null;
        for (int i = 0; i < selectedUnits.Count; i++)
        {
            var unit = selectedUnits[i];
            if (unit != null && unit!.canGrab())
            {
                pressed = unit;
                break;
            }
        }
        if (pressed == null)
        {
            ClearGroupSelection();
            return;
        }
        var ray = GetMobileCrosshairRay(camera);
        if (!TryGetGroundPoint(ray, out var ground))
        {
            return;
        }
        setTarget(null);
        BeginGroupGrab(pressed, ray, ground, useMobileCrosshair: true);
    }

    /// <summary>
    /// Moves the held group with the pointer (late step); true when any member was placed. Over the sky the
    /// pointer follows the horizontal plane of its last ground point; a ray parallel to that plane or meeting it
    /// behind its origin moves nothing this frame.
    /// </summary>
    public bool TryUpdateGroupGrabPosition()
    {
        if (!groupGrabbing)
        {
            return false;
        }
        var camera = GetFlyingCamera();
        if (camera == null)
        {
            return false;
        }
        var ray = groupGrabUsesMobileCrosshair || GameSettings.isSteamDeck
            ? GetMobileCrosshairRay(camera!)
            : camera!.ScreenPointToRay(EngineInput.MousePosition);
        if (!TryGetGroundPoint(ray, out var pointer) && !TryMeetPointerPlane(ray, groupLastPointer.Y, out pointer))
        {
            return false;
        }
        var query = NavMesh.Query;
        bool placed = false;
        for (int i = 0; i < groupGrabMembers.Count; i++)
        {
            var member = groupGrabMembers[i];
            var unit = member.unit;
            if (unit == null || !unit!.canGrab())
            {
                continue;
            }
            var wanted = pointer + groupPointerToPivot + member.offset;
            float height = wanted.Y;
            if (unit.TryGetEditorDestination(wanted, GroupNavMeshHeightSampleDistance, out var sampled)
                && AcceptsCarriedHeight(wanted, sampled, member.lastValidNavDestination, query))
            {
                member.lastValidNavDestination = sampled;
                height = sampled.Y;
            }
            unit.SetGrabbedEditorPosition(new Vector3(wanted.X, height, wanted.Z));
            placed = true;
        }
        groupLastPointer = pointer;
        return placed;
    }

    /// <summary>
    /// Puts the group down: every member is released (deferred on a paused handheld PC), the physics world takes
    /// the moved bodies at once, and the selection stays. With <paramref name="updateButtons"/> the editor
    /// buttons go back to the not-moving state.
    /// </summary>
    public void StopGroupGrab(bool updateButtons)
    {
        bool hadMembers = groupGrabMembers.Count > 0;
        for (int i = 0; i < groupGrabMembers.Count; i++)
        {
            var unit = groupGrabMembers[i].unit;
            if (unit != null)
            {
                ReleasePhysicalGrab(unit);
            }
        }
        ReturnGroupMembers();
        groupGrabbing = false;
        groupGrabUsesMobileCrosshair = false;
        controllerSelectionReleaseDeferred = false;
        mobileGroupReleaseRequested = false;
        if (hadMembers)
        {
            Physics.SyncTransforms();
        }
        if (!grabbing)
        {
            StopBeingActiveGrabber();
        }
        if (updateButtons)
        {
            SetEditorButtonsMoving(false);
        }
    }

    /// <summary>Drops members that are gone or can no longer be grabbed (an existing one is released first); none left stops the group grab.</summary>
    public void PruneGroupGrabMembers()
    {
        for (int i = groupGrabMembers.Count - 1; i >= 0; i--)
        {
            var member = groupGrabMembers[i];
            var unit = member.unit;
            if (unit != null && unit!.canGrab())
            {
                continue;
            }
            if (unit != null)
            {
                ReleasePhysicalGrab(unit);
            }
            groupGrabMembers.RemoveAt(i);
            member.unit = null;
            spareGroupMembers.Add(member);
        }
        if (groupGrabMembers.Count == 0 && groupGrabbing)
        {
            StopGroupGrab(true);
        }
    }

    /// <summary>
    /// Whether a carried unit takes the height of its sampled mesh point: the point lies within 4 m above or
    /// below and 0.75 m across from the wanted point, and a height change of more than 1 m is either within
    /// 1.5 m of the last accepted point's height or reachable from it along a straight mesh path. A mesh point
    /// under a bridge or on a roof above the carried unit thus does not pull it there.
    /// </summary>
    internal static bool AcceptsCarriedHeight(Vector3 wanted, Vector3 sampled, Vector3 lastAccepted, NavQuery? query)
    {
        float rise = sampled.Y - wanted.Y;
        if (MathF.Abs(rise) > MaximumGroupVerticalCorrection)
        {
            return false;
        }
        float dx = sampled.X - wanted.X, dz = sampled.Z - wanted.Z;
        const float across = MaximumGroupHeightSampleHorizontalCorrection * MaximumGroupHeightSampleHorizontalCorrection;
        if (dx * dx + dz * dz > across)
        {
            return false;
        }
        if (MathF.Abs(rise) <= GroupVerticalProjectionMismatchThreshold)
        {
            return true;
        }
        if (MathF.Abs(sampled.Y - lastAccepted.Y) <= GroupVerticalConnectivityCheckThreshold)
        {
            return true;
        }
        return query != null && !query!.Raycast(lastAccepted, sampled, NavQuery.AllAreas, out _);
    }

    // Where the ray meets the horizontal plane at height y, in front of its origin; false when it runs
    // parallel to the plane (within 8 times the smallest positive float) or meets it behind.
    private static bool TryMeetPointerPlane(Ray ray, float y, out Vector3 point)
    {
        point = Vector3.Zero;
        float along = ray.Direction.Y;
        if (MathF.Abs(along) <= 8f * float.Epsilon)
        {
            return false;
        }
        float distance = (y - ray.Origin.Y) / along;
        if (!(distance > 0f) || !float.IsFinite(distance))
        {
            return false;
        }
        point = ray.GetPoint(distance);
        return true;
    }

    private GroupGrabMember TakeGroupMember()
    {
        int last = spareGroupMembers.Count - 1;
        if (last < 0)
        {
            return new GroupGrabMember();
        }
        var member = spareGroupMembers[last];
        spareGroupMembers.RemoveAt(last);
        return member;
    }

    private void ReturnGroupMembers()
    {
        for (int i = 0; i < groupGrabMembers.Count; i++)
        {
            groupGrabMembers[i].unit = null;
            spareGroupMembers.Add(groupGrabMembers[i]);
        }
        groupGrabMembers.Clear();
    }
}
