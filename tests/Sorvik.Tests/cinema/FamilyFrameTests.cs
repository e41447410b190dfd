/*
 * Checks how a CinematicDirector judges the frame of a family shot, calling its static geometry
 * and limit helpers directly and its measuring methods on small hand-built scenes. The constructor
 * resets the static engine and makes one director that casts against scenery only; Dispose resets
 * the engine again. Scene tests start from FamilyShot, which builds two units with their bones
 * through Unit, Anatomy and Bone, then change what the case is about and read back the out values,
 * the reason strings or the fields recorded on the rig. No simulation step runs, so a test that
 * adds colliders must call Physics.SyncTransforms before it asks the director.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Cinema.Families;
using Sorvik.Combat;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Tests.Cinema;

/// <summary>
/// The proof of a family shot's frame: the box and segment geometry, the featured wearer's body in front of and in
/// the lens, the limits each family puts on what the frame shows, the bore search and the scenery just ahead. The
/// camera stands at the origin looking down +z unless said otherwise; units are a target point, a unit controller
/// and a health on one root, with hand-placed head and hips bones.
/// </summary>
public sealed class FamilyFrameTests : IDisposable
{
    /// <summary>
    /// One bit per layer. Wall puts its collider on Default, so the director's casts can meet it.
    /// </summary>
    private const int Scenery = (1 << Layers.Default) | (1 << Layers.Env);

    private readonly CinematicDirector director;

    public FamilyFrameTests()
    {
        // The engine's state is static and outlives a test, so the reset has to come before the
        // director is created in it.
        EngineRuntime.Reset();
        // The log and physics switches are static too: they hold for the whole engine, not just
        // for this director.
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        Physics.MultiThreaded = false;
        director = new SceneObject("Director").AddComponent<CinematicDirector>();
        director.collisionMask = Scenery;
        director.visibilityMask = Scenery;
    }

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so the constructor and this
    /// reset bracket every single case.
    /// </summary>
    public void Dispose() => EngineRuntime.Reset();

    // ---- geometry ----

    private static LensBox Box(Vector3 center, Vector3 half, Quaternion rotation = default)
    {
        // A struct parameter can only default to all zeros, so an omitted rotation arrives as the
        // zero quaternion and is swapped for identity here.
        var q = rotation == default ? Quaternion.Identity : rotation;
        // The half sizes are measured along the box's own axes, which stay unit length because q
        // is a unit rotation. A half of Vector3.One is thus a box 2 m wide.
        return new LensBox
        {
            center = center,
            half = half,
            x = Vector3.Transform(Vector3.UnitX, q),
            y = Vector3.Transform(Vector3.UnitY, q),
            z = Vector3.Transform(Vector3.UnitZ, q),
        };
    }

    /// <summary>
    /// Both boxes reach 1 m from their centres, so unturned they touch at a gap of 2 m. Turned 45
    /// degrees, the second box reaches √2, about 1.414 m, along x. The limit then becomes about
    /// 2.414 m, which lets 2.3 overlap and keeps 2.5 apart.
    /// </summary>
    [Theory]
    [InlineData(1.9f, 0f, true)]     // faces 0.1 m into each other
    [InlineData(2.001f, 0f, true)]   // 1 mm apart is within the 2 mm tolerance
    [InlineData(2.01f, 0f, false)]
    [InlineData(2.3f, 45f, true)]    // the turned box's corner reaches across the gap
    [InlineData(2.5f, 45f, false)]
    public void TwoBoxesOverlapUnlessSomeAxisSeparatesThem(float gap, float turnDegrees, bool overlap)
    {
        var a = Box(Vector3.Zero, Vector3.One);
        var b = Box(new Vector3(gap, 0f, 0f), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f));

        Assert.Equal(overlap, CinematicDirector.BoxesOverlap(a, b));
        // The answer must not depend on which box is passed first.
        Assert.Equal(overlap, CinematicDirector.BoxesOverlap(b, a));
    }

    [Fact]
    public void BoxesApartOnlyAlongAnEdgeCrossAxisDoNotOverlap()
    {
        // Two long bars crossing at right angles, one above the other: no face axis separates them, the cross
        // product of their long edges does.
        var a = Box(Vector3.Zero, new Vector3(3f, 0.1f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        var b = Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.1f, 0.1f, 3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        Assert.False(CinematicDirector.BoxesOverlap(a, b));
        // On the cross axis of the two long edges the half-widths add up to about 0.25 m. The
        // centres lie about 0.46 m apart on it at a height of 0.5, which separates the bars, but
        // only about 0.14 m at 0.15, which does not.
        b.center = new Vector3(0f, 0.15f, 0f);
        Assert.True(CinematicDirector.BoxesOverlap(a, b));
    }

    [Fact]
    public void SegmentsMeetBoxesAndSpheresOnlyWithinTheirLength()
    {
        // The box spans z 4.5 to 5.5 and 0.5 m to each side, so a ray of 4.4 m from the origin
        // ends 0.1 m short of it and one starting at x 0.6 passes beside it.
        var box = Box(new Vector3(0f, 0f, 5f), new Vector3(0.5f));
        Assert.True(CinematicDirector.SegmentTouchesBox(Vector3.Zero, Vector3.UnitZ, 6f, box));
        Assert.False(CinematicDirector.SegmentTouchesBox(Vector3.Zero, Vector3.UnitZ, 4.4f, box));
        Assert.True(CinematicDirector.SegmentTouchesBox(new Vector3(0f, 0f, 5f), Vector3.UnitZ, 0.1f, box)); // starts inside
        Assert.False(CinematicDirector.SegmentTouchesBox(new Vector3(0.6f, 0f, 0f), Vector3.UnitZ, 10f, box)); // parallel, beside
        Assert.False(CinematicDirector.SegmentTouchesBox(Vector3.Zero, -Vector3.UnitZ, 10f, box));

        var center = new Vector3(0.3f, 0f, 5f);
        // The ray passes 0.3 m from the centre, so radius 0.31 just meets it and 0.29 just misses.
        // The 4 m ray ends a full metre short in depth, so the radius that met before now misses.
        Assert.True(CinematicDirector.SegmentTouchesSphere(Vector3.Zero, Vector3.UnitZ, 10f, center, 0.31f));
        Assert.False(CinematicDirector.SegmentTouchesSphere(Vector3.Zero, Vector3.UnitZ, 10f, center, 0.29f));
        Assert.False(CinematicDirector.SegmentTouchesSphere(Vector3.Zero, Vector3.UnitZ, 4f, center, 0.31f));

        // The nearest face of the box is at z 4.5, 0.3 m from the sphere's centre at 4.2; the two
        // radii lie on either side of that distance.
        Assert.True(CinematicDirector.LensTouchesSphere(box, new Vector3(0f, 0f, 4.2f), 0.31f));
        Assert.False(CinematicDirector.LensTouchesSphere(box, new Vector3(0f, 0f, 4.2f), 0.29f));

        // Beside the segment the distance is the perpendicular one, 1 m. Past its end it is taken
        // to the end point: 6 - 4 = 2 m. A segment of zero length counts as a point, so the third
        // case gives 3 and not a division by zero.
        Assert.Equal(1f, CinematicDirector.DistanceToSegment(new Vector3(0f, 1f, 2f), Vector3.Zero, new Vector3(0f, 0f, 4f)), 5);
        Assert.Equal(2f, CinematicDirector.DistanceToSegment(new Vector3(0f, 0f, 6f), Vector3.Zero, new Vector3(0f, 0f, 4f)), 5);
        Assert.Equal(3f, CinematicDirector.DistanceToSegment(new Vector3(3f, 0f, 0f), Vector3.Zero, Vector3.Zero), 5);
    }

    // ---- the limits a family frame puts on what it shows ----

    [Theory]
    [InlineData(0.85f, 0.5f, false)]
    [InlineData(0.79f, 0.77f, true)]
    [InlineData(0.2f, 0.3f, true)]
    [InlineData(0.5f, 0.29f, false)]
    [InlineData(0.5f, 0.79f, false)]
    public void TheAimPointMustLieInTheAimCorridor(float x, float y, bool inside)
    {
        // The rows place the right edge between 0.79 and 0.85, the lower y limit between 0.29 and
        // 0.3 and the upper between 0.77 and 0.79. At x 0.2 a point is still inside.
        Assert.Equal(inside, CinematicDirector.IsInAimCorridor(new Vector2(x, y)));
    }

    /// <summary>
    /// Coverages are fractions of the frame. The same 0.23 is too much for a head shot yet fits a
    /// gun or shoulder shot, and only the shoulder rows also show a lower bound. Each rejected row
    /// breaks one limit, so it tells which limit did it.
    /// </summary>
    [Theory]
    [InlineData(ShotFamily.HeadAim, 0.23f, 0f, 0f, false, 0f, false)]
    [InlineData(ShotFamily.GunAim, 0.23f, 0f, 0f, false, 0f, true)]
    [InlineData(ShotFamily.ShoulderAim, 0.23f, 0f, 0f, false, 0f, true)]
    [InlineData(ShotFamily.ShoulderAim, 0f, 0f, 0f, false, 0f, false)]    // the shoulder must be seen
    [InlineData(ShotFamily.ShoulderAim, 0.35f, 0f, 0f, false, 0f, false)]
    [InlineData(ShotFamily.HeadAim, 0.38f, 0f, 0f, true, 0.4f, true)]     // widened by the allowance
    [InlineData(ShotFamily.HeadAim, 0.41f, 0f, 0f, true, 0.4f, false)]
    [InlineData(ShotFamily.HeadAim, 0.38f, 0f, 0f, false, 0.4f, false)]   // an inactive allowance widens nothing
    [InlineData(ShotFamily.GunAim, 0.2f, 0.11f, 0f, false, 0f, false)]    // head
    [InlineData(ShotFamily.ShoulderAim, 0.2f, 0.5f, 0f, false, 0f, true)] // over the shoulder the head may show
    [InlineData(ShotFamily.GunAim, 0.2f, 0f, 0.033f, false, 0f, false)]   // centre of the frame
    public void EachMountedFamilyLimitsHowMuchOfTheFrameItsWearerCovers(ShotFamily family, float wearer, float head, float inner,
        bool active, float allowedWearer, bool passes)
    {
        var allowance = new FamilyContentAllowance { active = active, wearerCoverage = allowedWearer };

        Assert.Equal(passes, CinematicDirector.PassesIntrusionLimits(family, wearer, head, inner, allowance));
    }

    /// <summary>
    /// FamilyFailureRequestsFrameExit answers false for exactly these strings among the intrusions,
    /// so a reason renamed here has to be renamed there as well, or the shot would start asking to
    /// leave the frame.
    /// </summary>
    [Fact]
    public void EachMountedFamilyNamesItsOwnIntrusion()
    {
        Assert.Equal("family-head-intrusion", CinematicDirector.MountedIntrusionReason(ShotFamily.HeadAim));
        Assert.Equal("family-shoulder-intrusion", CinematicDirector.MountedIntrusionReason(ShotFamily.ShoulderAim));
        Assert.Equal("family-gun-intrusion", CinematicDirector.MountedIntrusionReason(ShotFamily.GunAim));
    }

    /// <summary>
    /// The sideways limit is mirrored about the middle: with the owner on the left x may reach 0.6
    /// but not 0.63, and on the right it may go down to 1 - 0.6 = 0.4 but not to 0.37. Heights of
    /// 0.73 and 0.05 fall outside even at x 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5f, true, true)]
    [InlineData(0.63f, 0.5f, true, false)]
    [InlineData(0.4f, 0.5f, false, true)]
    [InlineData(0.37f, 0.5f, false, false)]
    [InlineData(0.5f, 0.73f, true, false)]
    [InlineData(0.5f, 0.05f, false, false)]
    public void TheMuzzleOfAGunShotSitsLowOnItsWearersSide(float x, float y, bool ownerOnLeft, bool inside)
    {
        Assert.Equal(inside, CinematicDirector.IsInGunCorridor(new Vector2(x, y), ownerOnLeft));
    }

    /// <summary>
    /// Coordinates below 0 lie outside the picture and still pass, so the check must not demand a
    /// point between 0 and 1. The same point at x 0.9 passes or fails by the owner's side alone,
    /// and on the right side a height of 0.8 is refused.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, true, true)]
    [InlineData(-0.4f, -0.1f, true, true)]  // partly out of the frame
    [InlineData(0.4f, 0.5f, true, false)]
    [InlineData(0.9f, 0.5f, false, true)]
    [InlineData(0.9f, 0.5f, true, false)]
    [InlineData(0.9f, 0.8f, false, false)]
    public void TheNearShoulderSitsAtTheFramesEdgeOnItsWearersSide(float x, float y, bool ownerOnLeft, bool inside)
    {
        Assert.Equal(inside, CinematicDirector.IsNearProfile(new Vector2(x, y), ownerOnLeft));
    }

    [Fact]
    public void ASmallOpponentReadsOnlyInAMountedFamilyStandingTallEnough()
    {
        var enemy = new ActorAnatomy { head = Bone("enemy head", new Vector3(0f, 1.6f, 40f)), hips = Bone("enemy hips", new Vector3(0f, 1f, 40f)) };
        Assert.False(director.IsSmallEnemyReadable(false, enemy, new Vector2(0.5f, 0.55f), Vector3.Zero, Quaternion.Identity, 52f));
        // Mounted, but with no foot to stand on.
        Assert.False(director.IsSmallEnemyReadable(true, enemy, new Vector2(0.5f, 0.55f), Vector3.Zero, Quaternion.Identity, 52f));

        // Both values have to be large enough; one does not make up for the other. The second
        // limit lies between 0.074 and 0.075, and 0.021 fails on the first even though 0.2 is
        // ample for the second.
        Assert.True(CinematicDirector.IsSmallEnemySizeReadable(0.04f, 0.075f));
        Assert.False(CinematicDirector.IsSmallEnemySizeReadable(0.04f, 0.074f));
        Assert.False(CinematicDirector.IsSmallEnemySizeReadable(0.021f, 0.2f));
    }

    [Theory]
    [InlineData(0.35f, 0.65f, false)] // three heads within 0.3 of the frame
    [InlineData(0.3f, 0.62f, true)]
    public void AVolleysHeadsMustSpreadAcrossTheFrame(float left, float right, bool spread)
    {
        // Only the two ends of the group go in. A spread of 0.65 - 0.35 = 0.30 falls short and
        // 0.62 - 0.30 = 0.32 is enough, wherever a head between them stands.
        Assert.Equal(spread, CinematicDirector.IsVolleySpread(left, right));
    }

    // ---- the featured wearer's body ----

    [Fact]
    public void IncompleteOrMissingWearerGeometryCountsAsFullCoverage()
    {
        // The wearer stands about 71 degrees off the view axis, where its body would cover
        // nothing. The ones below therefore come from the flag and not from the measuring.
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(3f, 1.6f, 1f));
        shot.familyRig!.wearerGeometryIncomplete = true;

        // Geometry that cannot be measured is reported as filling the frame, so the limits turn
        // the shot down instead of letting an unknown body through.
        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out float wearer, out float head, out float inner);
        Assert.Equal((1f, 1f, 1f), (wearer, head, inner));

        shot.familyRig = null;
        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out wearer, out head, out inner);
        Assert.Equal((1f, 1f, 1f), (wearer, head, inner));

        // Never within any mounted limit.
        Assert.False(CinematicDirector.PassesIntrusionLimits(ShotFamily.GunAim, wearer, head, inner, default));
    }

    [Fact]
    public void TheCoverageCountsTheRaysThatMeetTheWearersBodyAndHead()
    {
        // The wearer stands well to the side: nothing of it is in the picture.
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(4f, 0f, 2f));
        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out float wearer, out float head, out float inner);
        Assert.Equal((0f, 0f, 0f), (wearer, head, inner));

        // Its head half a metre in front of the lens: the head covers the centre of the frame.
        shot.familyRig!.actor.head!.Position = new Vector3(0f, 0f, 0.5f);
        // The hips follow the head so that the two stay 0.6 m apart, as FamilyShot places them.
        // Nothing is rebuilt in between: the next measurement reads the bones where they now
        // stand.
        shot.familyRig.actor.hips!.Position = new Vector3(0f, -0.6f, 0.5f);
        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out wearer, out head, out inner);
        Assert.True(head > 0f);
        Assert.True(inner > 0f);
        // A ray that meets the head also counts for the wearer, so the head's share can never be
        // the larger one.
        Assert.True(wearer >= head);
        Assert.True(wearer < 1f);
        // The share is hits divided by 63, so multiplying by 63 must give a whole number: 9 hits
        // would be 0.1429, and back to 9.
        Assert.Equal(0f, (wearer * 63f) % 1f, 3); // whole rays of the 63
    }

    [Theory]
    [InlineData("visible", true)]
    [InlineData("forced off", false)]
    [InlineData("disabled", false)]
    [InlineData("inactive", false)]
    [InlineData("layer not drawn", false)]
    [InlineData("on the weapon", false)]
    [InlineData("not the wearer's", false)]
    public void OnlyTheWearersDrawnPartsBecomeWearerBoxes(string state, bool counted)
    {
        // The wearer stands 3 m behind the camera, so whatever coverage is measured can come only
        // from the part added below.
        var shot = FamilyShot(ShotFamily.GunAim, new Vector3(4f, 0f, -3f));
        var rig = shot.familyRig!;
        var camera = new SceneObject("View").AddComponent<Camera>();
        camera.AspectOverride = 16f / 9f;
        // The camera draws every layer but UI, which is what lets the "layer not drawn" row hide
        // the part by its layer alone.
        camera.CullingMask = ~(1 << Layers.UI);
        director.viewCamera = camera;
        // A 0.4 m cube on the view axis: its front face is 1.3 m away and reaches about 9 degrees
        // to each side of the centre, so the middle of the frame meets it whenever it counts.
        var part = Part(shot.subjectRoot!, new Vector3(0f, 0f, 1.5f), 0.4f);
        rig.rigidParts = new[] { part };
        // "visible" has no case on purpose of the row: the part stays as built and must be
        // counted.
        switch (state)
        {
            case "forced off": part.renderer!.forceRenderingOff = true; break;
            case "disabled": part.renderer!.Enabled = false; break;
            case "inactive": part.transform!.SceneObject.SetActive(false); break;
            case "layer not drawn": part.transform!.SceneObject.Layer = Layers.UI; break;
            case "on the weapon":
                // The weapon hangs under the wearer's root, so the part is still among the
                // wearer's descendants; it drops out because it sits beneath the weapon the rig
                // names.
                var weapon = new SceneObject("Rifle").AddComponent<Sorvik.Weapons.Weapon>();
                weapon.Transform.Parent = shot.subjectRoot;
                part.transform!.Parent = weapon.Transform;
                rig.weapon = weapon;
                break;
            // The part stays in rigidParts but no longer hangs under the subject's root, so being
            // listed is not enough to count.
            case "not the wearer's": part.transform!.Parent = null; break;
        }

        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out float wearer, out float head, out _);

        // Measuring also fills the rig's boxes. A refused part gets no box at all, rather than a
        // box that the rays then ignore.
        Assert.Equal(counted ? 1 : 0, rig.wearerBoxCount);
        Assert.Equal(counted, wearer > 0f);
        // The part hangs from the root and not from the head bone, so it adds to the wearer's
        // share only.
        Assert.Equal(0f, head);
    }

    [Fact]
    public void APartWornUnderTheHeadCountsAsHead()
    {
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(4f, 0f, -3f));
        // Same size and place as the part in the test above; the parent alone, here the head bone,
        // makes it count as head.
        var helmet = Part(shot.familyRig!.actor.head!, new Vector3(0f, 0f, 1.5f), 0.4f);
        shot.familyRig.rigidParts = new[] { helmet };

        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out float wearer, out float head, out _);

        Assert.True(head > 0f);
        // With the body behind the camera the helmet is all there is to hit, so every blocked ray
        // is a head ray and the shares are equal.
        Assert.Equal(wearer, head);
    }

    [Fact]
    public void TheWearersOwnCollidersBlockTheRaysTheyCross()
    {
        var shot = FamilyShot(ShotFamily.GunAim, new Vector3(4f, 0f, -3f));
        var arm = new SceneObject("Arm");
        arm.Transform.Parent = shot.subjectRoot;
        arm.Transform.Position = new Vector3(0f, 0f, 1.2f);
        arm.AddComponent<SphereCollider>().Radius = 0.3f;
        shot.familyRig!.wearerColliders = new Collider?[] { arm.GetComponent<SphereCollider>() };
        // Hands the arm's position to physics; without it the rays could miss a collider that no
        // simulation step has placed.
        Physics.SyncTransforms();

        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out float wearer, out _, out _);
        Assert.True(wearer > 0f);

        // A trigger is not solid and blocks no ray. The zero also shows that coverage is measured
        // afresh on each call and not carried over on the rig.
        arm.GetComponent<SphereCollider>()!.IsTrigger = true;
        director.MeasureFeaturedForeground(shot, Vector3.Zero, Quaternion.Identity, out wearer, out _, out _);
        Assert.Equal(0f, wearer);
    }

    [Theory]
    [InlineData("clear", "none")]
    [InlineData("head in the lens", "owner-head-sphere")]
    [InlineData("chest in the lens", "owner-torso-sphere")]
    [InlineData("hand in the lens", "owner-hand-sphere")]
    [InlineData("collider in the lens", "owner-lens-collider")]
    [InlineData("part in the lens", "owner-rigid-mesh")]
    [InlineData("no head", "owner-anatomy-missing")]
    [InlineData("another body", "owner-rig-identity")]
    public void TheWearersBodyMustStayOutOfTheLens(string state, string failure)
    {
        // Close beside the lens but clear of it, as the "clear" row shows, so each failure below
        // comes from the one change its case makes.
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(1f, 0.3f, 0.6f));
        var rig = shot.familyRig!;
        switch (state)
        {
            case "head in the lens": rig.actor.head!.Position = new Vector3(0f, 0f, 0.2f); break;
            // The head goes up to 2 m so that its own sphere is out of the way. The line from hips
            // to head still passes 0.22 m in front of the lens, which leaves the torso as the part
            // to blame.
            case "chest in the lens": rig.actor.hips!.Position = new Vector3(0f, -0.3f, 0.22f); rig.actor.head!.Position = new Vector3(0f, 2f, 0.22f); break;
            // Anatomy sets no hands, so in the other rows this bone is null. A missing hand is
            // accepted, unlike a missing head.
            case "hand in the lens": rig.actor.leftHand = Bone("hand", new Vector3(0.05f, 0f, 0.1f), shot.subjectRoot); break;
            case "collider in the lens":
                // The sleeve is not entered in wearerColliders; only its parent ties it to the
                // wearer. It has to be synced before the check can find it.
                var sleeve = new SceneObject("Sleeve");
                sleeve.Transform.Parent = shot.subjectRoot;
                sleeve.Transform.Position = new Vector3(0f, 0.05f, 0.12f);
                sleeve.AddComponent<SphereCollider>().Radius = 0.05f;
                Physics.SyncTransforms();
                break;
            case "part in the lens": rig.rigidParts = new[] { Part(shot.subjectRoot!, new Vector3(0f, 0f, 0.12f), 0.05f) }; break;
            case "no head": rig.actor.head = null; break;
            // FamilyShot sets no visual root, and the "clear" row passes like that. One that lies
            // outside the subject's root means the rig describes some other body.
            case "another body": rig.visualRoot = new SceneObject("Other body").Transform; break;
        }

        bool clear = director.HasFeaturedBodyClearance(shot, Vector3.Zero, Quaternion.Identity);

        Assert.Equal(failure == "none", clear);
        // The field names the check that failed and reads "none" on success, so the string has to
        // agree with the returned bool.
        Assert.Equal(failure, director.lastOwnerClearanceFailure);
    }

    // ---- the frame as a whole ----

    [Fact]
    public void AFrameWithoutRigOrFromInsideSceneryIsNotWorldSafe()
    {
        var shot = FamilyShot(ShotFamily.ProfileExchange, new Vector3(3f, 0f, 1f));
        var rig = shot.familyRig;
        shot.familyRig = null;
        Assert.False(director.ValidateFamilyFrame(shot, Vector3.Zero, Quaternion.Identity, 0f, out var reason));
        Assert.Equal("family-world-safety", reason);

        // The rig goes back so that the second failure can come only from the wall.
        shot.familyRig = rig;
        // The wall is 0.2 m thick, so centred at 0.1 it spans z 0 to 0.2 and its face lies right
        // at the camera.
        Wall(new Vector3(0f, 0f, 0.1f));
        Physics.SyncTransforms();
        Assert.False(director.ValidateFamilyFrameCore(shot, Vector3.Zero, Quaternion.Identity, default, out reason));
        Assert.Equal("family-world-safety", reason);
    }

    [Fact]
    public void AProfileWhoseWearerFillsTheLensFailsOnTheOwnersPenetration()
    {
        // Puts the head 0.2 m ahead of the lens, the same spot as the "head in the lens" row. The
        // frame's reason names the penetration but not the body part.
        var shot = FamilyShot(ShotFamily.ProfileExchange, new Vector3(0f, 0f, 0.2f));

        Assert.False(director.ValidateFamilyFrameCore(shot, Vector3.Zero, Quaternion.Identity, default, out var reason));
        Assert.Equal("family-owner-penetration", reason);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(3.5f, true)] // beyond the 3 m reach
    public void SceneryJustAheadOfTheLensSpoilsTheFrame(float wallDistance, bool clear)
    {
        var eye = new Vector3(0f, 1.5f, 0f);
        // Centred at eye height, the wall stands square across the view. Its near face is 0.1 m
        // before its centre, so the rows put scenery at 1.9 m and 3.4 m.
        Wall(new Vector3(0f, 1.5f, wallDistance));
        Physics.SyncTransforms();
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(3f, 1.6f, 1f));

        Assert.Equal(clear, director.FamilyForegroundClear(shot, eye, Quaternion.Identity, 4f));
    }

    [Fact]
    public void ABoreTooShortInTheWorldFailsEverySectionOnItsLength()
    {
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(3f, 1.6f, 1f));
        var rig = shot.familyRig!;
        var muzzle = new Vector3(0f, 0f, 5f);

        // The bore runs back from the muzzle towards the camera and is only 0.1 m long, so length
        // rules it out before its place in the picture can matter.
        Assert.False(director.TryBoreSections(shot, rig, 0, muzzle, -Vector3.UnitZ, 0.1f, Vector3.Zero, Quaternion.Identity, out var near, out var far));

        Assert.Equal("section-length", rig.weaponSectionFailure);
        Assert.Equal(2, rig.weaponSectionIndex);
        Assert.Equal(0.1f, rig.weaponSectionLength, 5);
        // The near end is the muzzle moved by the length along the bore: from z 5 to z 4.9.
        Assert.Equal(muzzle - Vector3.UnitZ * 0.1f, rig.weaponSectionNear);
        // On failure both viewport points are zero, which is also a valid corner of the frame, so
        // a caller must go by the returned bool.
        Assert.Equal((Vector2.Zero, Vector2.Zero), (near, far));
    }

    [Fact]
    public void ARigWithoutWeaponHasNoBoreToShow()
    {
        var shot = FamilyShot(ShotFamily.HeadAim, new Vector3(3f, 1.6f, 1f));
        // Fills in the result of an earlier search, so the asserts prove that the call overwrites
        // it; the index goes to -1 when no section was looked at.
        shot.familyRig!.weaponSectionFailure = "visible-bore-section";
        shot.familyRig.weaponSectionIndex = 1;

        Assert.False(director.TryVisibleWeaponSegment(shot, Vector3.Zero, Quaternion.Identity, out _, out _));
        Assert.Equal("weapon-unavailable", shot.familyRig.weaponSectionFailure);
        Assert.Equal(-1, shot.familyRig.weaponSectionIndex);
    }

    // ---- fixtures ----

    // A family shot of a wearer whose head stands at wearerHead (hips 0.6 m below) and an opponent 12 m ahead.
    private static Shot FamilyShot(ShotFamily family, Vector3 wearerHead)
    {
        // The root stands 1.6 m below the head, at the feet. The bones are children of this root,
        // so tests can hang extra parts on the same body.
        var subject = Unit("Wearer", wearerHead - new Vector3(0f, 1.6f, 0f));
        var opponent = Unit("Enemy", new Vector3(0f, 0f, 12f));
        // Weapon, colliders and visual root are left unset for the tests to add. The part list is
        // empty rather than null.
        var rig = new FamilyRig
        {
            actor = Anatomy(subject, wearerHead),
            enemy = Anatomy(opponent, new Vector3(0f, 1.6f, 12f)),
            rigidParts = Array.Empty<RigidPart>(),
        };
        // subject, subjectRoot and the rig's actor all describe one unit. They have to stay in
        // step, because the wearer's parts are recognised by hanging under subjectRoot.
        return new Shot
        {
            valid = true,
            family = family,
            familyRig = rig,
            subject = subject,
            opponent = opponent,
            subjectRoot = subject.Transform,
            opponentRoot = opponent.Transform,
            style = 2,
            primarySize = 1.6f,
            secondarySize = 1.6f,
        };
    }

    private static TargetPoint Unit(string name, Vector3 feet)
    {
        var root = new SceneObject(name);
        root.Transform.Position = feet;
        var unit = root.AddComponent<TargetPoint>();
        unit.target = root.Transform;
        // AI and Health sit on the unit's own root, and the link between them is made by hand
        // here.
        var ai = root.AddComponent<AI>();
        ai.health = root.AddComponent<Health>();
        return unit;
    }

    /// <summary>
    /// Only head and hips are given; hands and feet stay null, and a test that needs one adds it. A
    /// head at 1.6 m puts the hips at 1.0 m.
    /// </summary>
    private static ActorAnatomy Anatomy(TargetPoint unit, Vector3 head) => new()
    {
        target = unit,
        head = Bone(unit.Name + " head", head, unit.Transform),
        hips = Bone(unit.Name + " hips", head - new Vector3(0f, 0.6f, 0f), unit.Transform),
    };

    private static Transform Bone(string name, Vector3 position, Transform? parent = null)
    {
        var bone = new SceneObject(name).Transform;
        // Parent first, then the world position: in this order the bone ends up at the given point
        // wherever its parent stands.
        bone.Parent = parent;
        bone.Position = position;
        return bone;
    }

    // A drawn cube of the given size under parent, at a world position.
    private static RigidPart Part(Transform parent, Vector3 position, float size)
    {
        var o = new SceneObject("Part");
        o.Transform.Parent = parent;
        o.Transform.Position = position;
        // The cube takes its size from the scale. That equals the size in the world only while the
        // parents are unscaled, as they are here.
        o.Transform.LocalScale = new Vector3(size);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Get(PrimitiveShape.Cube);
        // The bounds come from the mesh, so the mesh has to be assigned before this call.
        renderer.TryGetMeshBounds(out var bounds);
        return new RigidPart { transform = o.Transform, renderer = renderer, authoredBounds = bounds };
    }

    /// <summary>
    /// A slab 6 m wide, 5 m high and 0.2 m thick on a layer within Scenery. The caller still has to
    /// sync physics before a query can meet it.
    /// </summary>
    private static void Wall(Vector3 centre)
    {
        var wall = new SceneObject("Wall") { Layer = Layers.Default };
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 5f, 0.2f);
    }
}
