namespace Sorvik.Player;

/// <summary>
/// The sight of a weapon held in one hand (a pistol, a revolver): while the player's soldier holds the secondary
/// action it owns aiming, forces first person, narrows the view by <see cref="IronSightRig.FOVZoom"/> over
/// <see cref="IronSightRig.ZoomInSeconds"/> and pulls the weapon hand onto the rig's main grip, so the gun's sight
/// marker comes to rest at <see cref="IronSightRig.distance"/> before the eye.
/// </summary>
public sealed class OneHandIronSight : IronSightRig
{
    /// <summary>Swing of the transition pose.</summary>
    public const float Motion = 0.7f;

    protected override float MotionScale => Motion;

    protected override void BuildRig()
    {
        if (!BuildCoreRig())
        {
            return;
        }
        var hand = HandFrame;
        IronSight.ConfigureRigRoot(mainZoomThing, pcc ? pcc!.ironSightParent : null, ironSight, distance, w);
        IronSight.ConfigureRelativeTarget(mainGrip, mainZoomThing, ironSight, hand);
        IronSight.ConfigureRelativeTarget(sightCopy, mainGrip, hand, ironSight);
    }

    protected override bool PrepareRigForAds()
    {
        if (!w || !pcc || !Exists(pcc!.ironSightParent) || !Exists(ironSight) || !Exists(mainZoomThing) || !Exists(mainGrip) || !Exists(w!.hand_holder))
        {
            return false;
        }
        IronSight.ConfigureRigRoot(mainZoomThing, pcc.ironSightParent, ironSight, distance, w);
        IronSight.ApplyAdsTransitionPose(mainZoomThing, distance, ZoomLerp, isRightHand, MotionScale, w);
        return true;
    }

    protected override void SetHandTargets()
    {
        if (WeaponHandSolver is { } solver && mainZoomThing!.ChildCount > 0)
        {
            solver.target = mainZoomThing.GetChild(0);
        }
    }

    protected override void OwnerStep(float blend)
    {
        IronSight.ApplyAdsTransitionPose(mainZoomThing, distance, ZoomLerp, isRightHand, MotionScale, w);
        Weigh(WeaponHandSolver, blend);
    }

    protected override void ClearRigIk()
    {
        if (WeaponHandSolver is { } solver && Exists(mainZoomThing) && mainZoomThing!.ChildCount > 0 && ReferenceEquals(solver.target, mainZoomThing.GetChild(0)))
        {
            ClearSolver(solver);
        }
    }
}
