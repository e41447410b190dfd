using System.Numerics;
using Sorvik.Ai;
using Sorvik.Cinema;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;
using Team = Sorvik.Core.AiEnums.Team;

namespace Sorvik.Tests.Cinema;

/// <summary>The shot lens, usable subjects, skeleton capture, anatomy lookup, participant samples and body boxes.</summary>
public sealed class ShotAnatomyTests : IDisposable
{
    private readonly PerceptionRig rig = new();

    public void Dispose() => EngineRuntime.Reset();

    // A director whose object stays inactive, so none of its frame steps run: only the called operations do.
    private static CinematicDirector Director()
    {
        var o = new SceneObject("Director");
        o.SetActive(false);
        return o.AddComponent<CinematicDirector>();
    }

    private AI Unit(string name = "Unit", float x = 0f) => rig.Unit(name, new Vector3(x, 0f, 0f), Team.Team1, new[] { Team.Team2 });

    // Gives a unit a drawn body whose bone list holds bones of these names, at these heights, in this order.
    private static Transform[] Body(AI unit, params (string name, float height)[] bones)
    {
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(unit.Transform, worldPositionStays: false);
        var follow = visual.AddComponent<BoneFollow>();
        var list = new Transform[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = new SceneObject(bones[i].name);
            bone.Transform.SetParent(visual.Transform, worldPositionStays: false);
            bone.Transform.LocalPosition = new Vector3(0f, bones[i].height, 0f);
            list[i] = bone.Transform;
        }
        follow.bones = list;
        unit.dismembermentVisualMesh = visual.Transform;
        return list;
    }

    private static Weapon Arm(AI unit, string name = "Rifle", bool ranged = true)
    {
        var wc = unit.wc ?? unit.SceneObject.AddComponent<WeaponController>();
        var weapon = new SceneObject(name).AddComponent<Weapon>();
        weapon.range = ranged;
        wc.defaultWeapon = weapon;
        unit.wc = wc;
        return weapon;
    }

    [Theory]
    [InlineData(0, 0f, 60f)]
    [InlineData(1, 0f, 50f)]
    [InlineData(2, 0f, 52f)]
    [InlineData(3, 0f, 38f)]
    [InlineData(4, 0f, 60f)]
    [InlineData(9, 0f, 60f)]
    [InlineData(1, 45f, 45f)]
    [InlineData(3, 10f, 20f)]
    [InlineData(0, 200f, 110f)]
    [InlineData(2, float.NaN, 52f)]
    public void AShotFilmsWithItsOwnClampedLensOrElseItsStyles(int style, float currentFov, float expected)
    {
        var shot = new Shot { style = style, currentFov = currentFov };
        Assert.Equal(expected, CinematicDirector.ShotLens(shot));
    }

    [Fact]
    public void OnlyAVisibleUnitWithLivingHealthIsUsable()
    {
        var living = Unit("Living");
        Assert.True(CinematicDirector.IsUsableSubject(living.selfTarget));

        var dead = Unit("Dead", 2f);
        dead.health!.health = 0f;
        Assert.False(CinematicDirector.IsUsableSubject(dead.selfTarget));

        var noHealth = Unit("NoHealth", 4f);
        noHealth.health = null;
        Assert.True(CinematicDirector.IsVisibleTarget(noHealth.selfTarget));
        Assert.False(CinematicDirector.IsUsableSubject(noHealth.selfTarget));

        var hidden = Unit("Hidden", 6f);
        hidden.selfTarget!.target!.SceneObject.SetActive(false);
        Assert.False(CinematicDirector.IsUsableSubject(hidden.selfTarget));

        var prop = new SceneObject("Prop").AddComponent<TargetPoint>();
        prop.target = prop.Transform;
        Assert.True(CinematicDirector.IsUsableSubject(prop));
        Assert.False(CinematicDirector.IsUsableSubject(null));
    }

    [Fact]
    public void BonesAreClassifiedByName()
    {
        var unit = Unit();
        var bones = Body(unit,
            ("Spine_01", 1.0f), ("Rig_UpperChest", 1.3f), ("Chest", 1.4f), ("Head", 1.7f),
            ("LeftHandFinger1", 1.0f), ("Hand_L", 1.0f), ("HAND_R", 1.0f), ("Hand_Extra", 1.0f),
            ("Hips", 0.9f), ("Pelvis", 0.95f), ("Foot_L", 0.1f), ("Foot_R", 0.1f), ("Foot_Extra", 0.1f));

        var anatomy = CinematicDirector.CaptureActorAnatomy(unit.selfTarget);

        Assert.Same(unit.selfTarget, anatomy.target);
        Assert.Same(bones[1], anatomy.upperChest);
        Assert.Same(bones[3], anatomy.head);
        Assert.Same(bones[5], anatomy.leftHand);
        Assert.Same(bones[6], anatomy.rightHand);
        Assert.Same(bones[9], anatomy.hips);
        Assert.Same(bones[10], anatomy.leftFoot);
        Assert.Same(bones[11], anatomy.rightFoot);
    }

    [Fact]
    public void AHumanoidRigGivesItsNamedBonesWhateverItsDrawnBodyHolds()
    {
        var unit = Unit();
        Body(unit, ("Head", 9f));
        var rig = ContentLibrary.Rig;
        var bones = new Transform[rig.Paths.Count];
        for (int b = 0; b < bones.Length; b++)
        {
            bones[b] = new SceneObject(b == 0 ? "Skeleton" : rig.Names[b]).Transform;
            bones[b].SetParent(b == 0 ? unit.Transform : bones[rig.Parents[b]], worldPositionStays: false);
        }
        var animator = bones[0].SceneObject.AddComponent<Animator>();
        animator.Avatar = HumanoidRigDescription.Create("Unit", rig.Paths, rig.Parents, rig.BindPositions, rig.BindRotations);
        unit.anim = animator;

        var anatomy = CinematicDirector.CaptureActorAnatomy(unit.selfTarget);

        Assert.Same(animator.GetBoneTransform(HumanBodyBones.Head), anatomy.head);
        Assert.NotNull(anatomy.head);
        Assert.Same(animator.GetBoneTransform(HumanBodyBones.UpperChest), anatomy.upperChest);
        Assert.NotNull(anatomy.upperChest);
        Assert.Same(animator.GetBoneTransform(HumanBodyBones.Hips), anatomy.hips);
        Assert.Same(animator.GetBoneTransform(HumanBodyBones.RightHand), anatomy.rightHand);
        Assert.NotNull(anatomy.rightHand);
        Assert.Same(animator.GetBoneTransform(HumanBodyBones.LeftFoot), anatomy.leftFoot);
    }

    [Fact]
    public void TheHigherOfTwoChestsWinsAndBonesPastTheScanLimitAreIgnored()
    {
        var unit = Unit();
        var layout = new (string, float)[130];
        for (int i = 0; i < layout.Length; i++)
        {
            layout[i] = ("Bone" + i, 0.5f);
        }
        layout[3] = ("Spine", 1.0f);
        layout[4] = ("Chest_Low", 1.1f);
        layout[5] = ("Chest_High", 1.35f);
        layout[6] = ("Chest_Mid", 1.2f);
        layout[128] = ("UpperChest", 1.5f);
        layout[129] = ("Head", 1.7f);
        var bones = Body(unit, layout);

        var anatomy = CinematicDirector.CaptureActorAnatomy(unit.selfTarget);

        Assert.Same(bones[5], anatomy.upperChest);
        Assert.Null(anatomy.head);
    }

    [Fact]
    public void WeaponAnatomyFollowsTheCurrentWeapon()
    {
        var unit = Unit();
        var sword = Arm(unit, "Sword", ranged: false);
        var blade = sword.SceneObject.AddComponent<MeleeWeapon>();

        var anatomy = CinematicDirector.CaptureActorAnatomy(unit.selfTarget);
        Assert.Same(blade, anatomy.melee);
        Assert.Null(anatomy.muzzle);

        CinematicDirector.CacheWeaponAnatomy(ref anatomy, null);
        Assert.Null(anatomy.melee);
        Assert.Null(anatomy.muzzle);
    }

    [Fact]
    public void AUnitHeldNowhereHasNoBonesAndItsChestFallsBack()
    {
        var director = Director();
        var unit = Unit();
        var chest = unit.selfTarget!.target!.Position;
        var fallback = new Vector3(9f, 9f, 9f);

        var anatomy = director.AnatomyFor(unit.selfTarget);
        Assert.Same(unit.selfTarget, anatomy.target);
        Assert.Null(anatomy.head);
        Assert.Null(anatomy.hips);
        Assert.Equal(chest, director.ActorChest(unit.selfTarget, fallback));

        unit.selfTarget.target.SceneObject.SetActive(false);
        Assert.Equal(fallback, director.ActorChest(unit.selfTarget, fallback));
    }

    [Fact]
    public void AnatomyHeldByTheShotGivesTheChestBetweenHipsAndHead()
    {
        var director = Director();
        var unit = Unit();
        var bones = Body(unit, ("Hips", 1.0f), ("Head", 2.0f));
        director.shot.secondaryAnatomy = CinematicDirector.CaptureActorAnatomy(unit.selfTarget);

        Assert.Same(bones[1], director.AnatomyFor(unit.selfTarget).head);
        Assert.Equal(1.62f, director.ActorChest(unit.selfTarget, Vector3.Zero).Y, 4);
    }

    [Fact]
    public void ATeleportIsLimitedTo12MetresASecondAndStandingStillAgrees()
    {
        var director = Director();
        var unit = Unit();
        var participant = new Participant
        {
            anatomy = new ActorAnatomy { target = unit.selfTarget },
            position = new Vector3(-10f, 0f, 0f),
        };

        director.SampleParticipant(unit.selfTarget, ref participant);

        Assert.Equal(12f * 0.35f, participant.velocity.X, 3);
        Assert.Equal(0f, participant.velocityConfidence);
        Assert.Equal(1, participant.velocitySamples);
        Assert.Equal(unit.Transform.Position, participant.position);

        // Standing still now: the measurement agrees whatever was stored.
        director.SampleParticipant(unit.selfTarget, ref participant);
        Assert.Equal(0.4f, participant.velocityConfidence, 4);
        Assert.Equal(2, participant.velocitySamples);
    }

    [Fact]
    public void AnAttackCountsOnlyWhenTheSameWeaponRaisesItsRevision()
    {
        var director = Director();
        var unit = Unit();
        var rifle = Arm(unit);
        var participant = new Participant { anatomy = new ActorAnatomy { target = unit.selfTarget }, position = unit.Transform.Position };

        director.SampleParticipant(unit.selfTarget, ref participant);
        Assert.Equal(0, director.narrative.attackSequence);
        Assert.True(participant.ranged);

        rifle.successful_attack();
        director.SampleParticipant(unit.selfTarget, ref participant);
        Assert.Equal(1, director.narrative.attackSequence);
        Assert.Equal(unit.selfTarget!.InstanceId, director.narrative.attackerId);

        // A swap to a weapon with another revision is no attack; the anatomy takes the new blade.
        var sword = Arm(unit, "Sword", ranged: false);
        var blade = sword.SceneObject.AddComponent<MeleeWeapon>();
        sword.successfulAttackRevision = 7;
        director.SampleParticipant(unit.selfTarget, ref participant);
        Assert.Equal(1, director.narrative.attackSequence);
        Assert.False(participant.ranged);
        Assert.Same(blade, participant.anatomy.melee);
        Assert.Equal(7u, participant.revision);
    }

    [Fact]
    public void AnUnknownUnitsParticipantIsEmptyAndAStoryUnitsIsItsSample()
    {
        var director = Director();
        var a = Unit("A");
        var b = Unit("B", 3f);
        director.narrative.b = new Participant { anatomy = new ActorAnatomy { target = b.selfTarget }, velocitySamples = 5 };

        Assert.Equal(5, director.ParticipantFor(b.selfTarget).velocitySamples);
        var unknown = director.ParticipantFor(a.selfTarget);
        Assert.Null(unknown.anatomy.target);
        Assert.Equal(0, unknown.velocitySamples);
    }

    [Fact]
    public void TheBodyBoxGrowsOverNearBonesButNotAFlungLimb()
    {
        Transform Bone(Vector3 at)
        {
            var o = new SceneObject("Bone");
            o.Transform.Position = at;
            return o.Transform;
        }
        var hips = Bone(new Vector3(10f, 0f, 0f));
        var impact = new Impact
        {
            point = new Vector3(50f, 0f, 0f),
            bodyAnchor = hips,
            bodyBones = new Transform?[] { null, Bone(new Vector3(11f, 0.5f, 0f)), Bone(new Vector3(10f, 0f, 3.6f)) },
        };

        CinematicDirector.RefreshBodyBounds(ref impact);

        Assert.Equal(new Vector3(9.725f, -0.275f, -0.275f), impact.bodyBounds.Min, new Vec3Tolerance());
        Assert.Equal(new Vector3(11.125f, 0.625f, 0.275f), impact.bodyBounds.Max, new Vec3Tolerance());

        // Without a body the box sits on the hit point.
        var bare = new Impact { point = new Vector3(1f, 2f, 3f) };
        CinematicDirector.RefreshBodyBounds(ref bare);
        Assert.Equal(new Vector3(1f, 2f, 3f), bare.bodyBounds.Center);
        Assert.Equal(new Vector3(0.275f), bare.bodyBounds.Extents, new Vec3Tolerance());
    }

    private sealed class Vec3Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
