/*
 * Covers two components that hand over to each other: ChinchillaWepHelper keeps the animal on the
 * weapon until die arms it and a ground contact lands it, and ChinchillaFrolic then rests and hops
 * the freed animal. Wielded builds the first situation and Landed the second, over the floor that
 * Ground lays. Some tests call Step or Land directly for exact timing, others run whole frames
 * through Frame. The engine's state is global, so it is reset before and after each test.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Graphics;
using Sorvik.Graphics.Lod;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>The chinchilla wielded as a weapon, its landing, and the landed animal's hops and stillness far away.</summary>
public sealed class ChinchillaTests : IDisposable
{
    public ChinchillaTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    /// <summary>
    /// Moves real time on by the same step as the frame, so the two clocks stay together.
    /// </summary>
    private static void Frame(float dt = 1f / 60f) => FrameLoop.RunFrame(dt, Time.RealtimeSinceStartup + dt);

    // Flat environment ground with its top at y = 0.
    private static void Ground()
    {
        // The box reaches from -20 to 20 along x and z; the test of a hop over no ground relies on
        // that edge.
        var g = new SceneObject("Ground") { Layer = PhysicsSettings.ENVLayer };
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(40f, 1f, 40f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        // Some tests look for the ground without running a frame first, so the new collider is
        // pushed to the physics scene here.
        Physics.SyncTransforms();
    }

    /// <summary>
    /// Begin is called at once and no frame is run, so the caller controls all the time that
    /// passes.
    /// </summary>
    private static ChinchillaFrolic Landed(Vector3 at)
    {
        var o = new SceneObject("Chinchilla");
        o.Transform.Position = at;
        var frolic = o.AddComponent<ChinchillaFrolic>();
        frolic.Begin(Quaternion.Identity);
        return frolic;
    }

    /// <summary>
    /// The second row gives the speed: 0.9 units in 2 s is 0.45 units per second. At that speed
    /// 0.05 units would take 0.11 s, so the 0.22 s minimum applies. Bounces are the distance over
    /// 0.11, rounded up: 0.05 gives 1, and 0.9 gives 8.18, so 9 before the limit.
    /// </summary>
    [Theory]
    // distance, duration, bounces; the 0.9 hop would take 9 bounces of 0.11 but is held to 8.
    [InlineData(0.05f, 0.22f, 1)]
    [InlineData(0.9f, 2f, 8)]
    public void AHopLastsItsDistanceOverItsSpeedButNoLessThan022SecondsWithOneBouncePerStride(float distance, float duration, int bounces)
    {
        Ground();
        var frolic = Landed(Vector3.Zero);
        var t = frolic.Transform;
        frolic.MoveTo(new Vector3(distance, 0f, 0f));

        Assert.Equal(ChinchillaFrolic.FrolicState.Moving, frolic.state);
        Assert.Equal(duration, frolic.stateDuration, 4);
        Assert.Equal(bounces, frolic.moveBounceCount);
        // Each bounce tops out at 0.03 halfway through it and touches down between bounces.
        float bounce = duration / bounces;
        // For the long hop a bounce lasts 0.25 s, so this step is 0.125 s; for the short one it is
        // 0.11 s.
        frolic.Step(bounce * 0.5f);
        Assert.Equal(0.03f, t.Position.Y, 4);
        frolic.Step(bounce * 0.5f);
        Assert.Equal(0f, t.Position.Y, 4);
        // The extra millisecond carries the total past the duration, so rounding cannot leave the
        // hop unfinished. In the one-bounce case it is the whole step.
        frolic.Step(duration - bounce + 0.001f);
        Assert.Equal(new Vector3(distance, 0f, 0f), t.Position);
        Assert.Equal(ChinchillaFrolic.FrolicState.Resting, frolic.state);
        Assert.Equal(new Vector3(distance, 0f, 0f), frolic.restPosition);
    }

    [Fact]
    public void AHopOverNoGroundIsNotTakenAndTheAnimalRestsAgain()
    {
        Ground();
        var frolic = Landed(Vector3.Zero);
        // x = 30 lies 10 units beyond the ground's edge, so no floor is found there and the rest
        // position must stay where it was.
        frolic.MoveTo(new Vector3(30f, 0f, 0f));
        Assert.Equal(ChinchillaFrolic.FrolicState.Resting, frolic.state);
        Assert.Equal(Vector3.Zero, frolic.restPosition);
    }

    /// <summary>
    /// Goes through near, far and near again, using the level of detail as the only switch.
    /// </summary>
    [Fact]
    public void AtLevelOfDetailTwoTheAnimalStandsStillOnTheGroundAndResumesWhenNear()
    {
        Ground();
        var o = new SceneObject("Chinchilla");
        o.Transform.Position = new Vector3(1f, 0.2f, 1f);
        var lod = o.AddComponent<AutomaticLOD>();
        lod.SwitchToLOD(0, true, false);
        var frolic = o.AddComponent<ChinchillaFrolic>();
        frolic.Begin(Quaternion.Identity);
        Frame();

        // Near, it rests, then does something else within a few seconds.
        bool moved = false;
        // Allows up to 10 s for the animal to leave its rest, and stops as soon as it does.
        for (int i = 0; i < 600 && !moved; i++)
        {
            Frame();
            moved = frolic.state != ChinchillaFrolic.FrolicState.Resting;
        }
        Assert.True(moved);

        lod.SwitchToLOD(2, false, false);
        // Half a second for the component to notice the new level and put the animal down,
        // whatever it was doing.
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        Assert.True(frolic.lodSuspended);
        var still = o.Transform.Position;
        Assert.Equal(0f, still.Y, 4);
        for (int i = 0; i < 600; i++)
        {
            Frame();
            // Compared exactly on each of 600 frames, so even a slight drift while suspended would
            // fail.
            Assert.Equal(still, o.Transform.Position);
        }

        // Level 1 already counts as near; going all the way back to level 0 is not needed.
        lod.SwitchToLOD(1, true, false);
        for (int i = 0; i < 30; i++)
        {
            Frame();
        }
        Assert.False(frolic.lodSuspended);
        moved = false;
        for (int i = 0; i < 600 && !moved; i++)
        {
            Frame();
            // Looks at the position instead of the state this time, so the animal must really have
            // moved from the spot where it was held.
            moved = o.Transform.Position != still;
        }
        Assert.True(moved);
    }

    private sealed class Rig
    {
        public required SceneObject Weapon;
        public required ChinchillaWepHelper Helper;
        public required Transform Model;
        public required BoxCollider Collider;
        public required ParticleSystem Particles;
    }

    /// <summary>
    /// Assembles a held chinchilla by hand, with its landing collider already assigned. The
    /// template test further down covers the case where die has to create that collider.
    /// </summary>
    private static Rig Wielded()
    {
        var weapon = new SceneObject("Chinchilla_Weapon");
        var model = new SceneObject("ChinchillaModel");
        model.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        // Held lying along the arm: its forward axis points along the weapon's.
        var col = model.AddComponent<BoxCollider>();
        var fx = new SceneObject("Poof");
        fx.Transform.SetParent(weapon.Transform, worldPositionStays: false);
        var ps = fx.AddComponent<ParticleSystem>();
        // Stopped here so that a later IsEmitting can only come from an attack.
        ps.Stop();
        var emitters = fx.AddComponent<EmitterCollection>();
        emitters.grabPs();
        var helper = weapon.AddComponent<ChinchillaWepHelper>();
        helper.chin = model.Transform;
        helper.chinCol = col;
        helper.poopy = emitters;
        return new Rig { Weapon = weapon, Helper = helper, Model = model.Transform, Collider = col, Particles = ps };
    }

    /// <summary>
    /// die is the dividing line: before it attacks play the effect and Land is ignored, after it
    /// the effect stays off and checkCols shows that the helper is waiting for the ground.
    /// </summary>
    [Fact]
    public void WhileHeldAttacksPlayTheEffectAndGroundContactsDoNothingAfterDieOnlyTheGroundReleasesIt()
    {
        var rig = Wielded();
        rig.Helper.successful_attack();
        Assert.True(rig.Particles.IsEmitting);
        // Stopped between the two attacks, otherwise the emission of the first would hide what the
        // second does.
        rig.Particles.Stop();
        rig.Helper.Land(new Vector3(0f, 0f, 0f));
        Assert.Same(rig.Weapon.Transform, rig.Model.Parent);

        rig.Helper.die();
        rig.Helper.successful_attack();
        Assert.False(rig.Particles.IsEmitting);
        Assert.True(rig.Helper.checkCols);
    }

    [Fact]
    public void ALandedChinchillaLeavesTheWeaponTurnsUprightIn02SecondsAndComesAlive()
    {
        Ground();
        var rig = Wielded();
        // The weapon is raised and turned away from the contact point, so the model's position
        // afterwards must come from Land and not from its old parent.
        rig.Weapon.Transform.Position = new Vector3(2f, 0.3f, 0f);
        rig.Weapon.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        rig.Helper.die();
        rig.Helper.Land(new Vector3(2f, 0f, 0.1f));

        Assert.Null(rig.Model.Parent);
        Assert.Equal(new Vector3(2f, 0f, 0.1f), rig.Model.Position);
        Assert.True(rig.Helper.hasRotation);
        Assert.False(rig.Helper.checkCols);
        Frame();
        // The landing collider does not outlive the first frame after landing.
        Assert.True(rig.Collider.IsDestroyed);
        // Ten frames of 0.02 s, plus the one before, make about 0.217 s and so outlast the 0.2 s
        // turn. Only then is the helper gone and the frolic component in place.
        for (int i = 0; i < 10; i++)
        {
            Frame(0.02f);
        }
        Assert.True(rig.Helper.IsDestroyed);
        var frolic = rig.Model.SceneObject.GetComponent<ChinchillaFrolic>();
        Assert.NotNull(frolic);
        Assert.True(frolic!.initialized);
        // Upright: the model's forward axis points at the sky.
        Assert.True(Vector3.Dot(rig.Model.Forward, Vector3.UnitY) > 0.999f);
        Assert.Equal(new Vector3(2f, 0f, 0.1f), frolic.homePosition);
    }

    [Fact]
    public void TheChinchillaWeaponCarriesTheAnimalAsItsOwnPartWithAnIdleLandingBoxAndEveryCivilianMayCarryIt()
    {
        var prototype = WeaponTemplates.Prototype("chinchilla")!;
        var helper = prototype.GetComponent<ChinchillaWepHelper>()!;
        Assert.Equal(ChinchillaWepHelper.AnimalPartName, helper.chin!.Name);
        Assert.Same(prototype.Transform, helper.chin.Parent);
        Assert.NotNull(helper.chin.SceneObject.GetComponent<Sorvik.Engine.Rendering.MeshRenderer>()!.Mesh);
        // Held, it carries no collider; let go of, the animal gets its landing box, sized to it.
        Assert.Null(prototype.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.NotNull(prototype.GetComponent<MeleeWeapon>());

        var copy = SceneObject.Instantiate(prototype, Vector3.Zero, Quaternion.Identity);
        var held = copy.GetComponent<ChinchillaWepHelper>()!;
        // Instantiating must point the copy at its own animal; a reference still leading to the
        // prototype would let one landing tear apart the shared template.
        Assert.NotSame(helper.chin, held.chin);
        held.die();
        var box = Assert.IsType<BoxCollider>(held.chinCol);
        Assert.Same(held.chin!.SceneObject, box.SceneObject);
        Assert.InRange(box.Size.Y, 0.2f, 0.45f);
        // A second die keeps the box made by the first instead of adding another.
        held.die();
        Assert.Same(box, held.chinCol);

        var civilians = ContentLibrary.Skins.All.Where(s => s.Collection == "civilians").ToList();
        // Assert.All passes on an empty list, so the list is checked for entries first.
        Assert.NotEmpty(civilians);
        // It came after each civilian's older weapons; the farmer's two rifles were added after it.
        Assert.All(civilians, s => Assert.Equal("chinchilla", s.Weapons[s.Id == "civilian_farmer" ? ^3 : ^1].Key));
    }

    [Theory]
    // Falling onto a crate (not the environment) the animal stays on the weapon; onto the ground it lands.
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyAFallOntoTheEnvironmentReleasesTheAnimal(bool ontoGround)
    {
        // The layer is the only difference between the two cases; size, place and fall are the
        // same.
        var floor = new SceneObject("Floor") { Layer = ontoGround ? PhysicsSettings.ENVLayer : PhysicsSettings.DefaultLayer };
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 1f, 10f);
        box.Center = new Vector3(0f, -0.5f, 0f);
        var rig = Wielded();
        rig.Weapon.Transform.Position = new Vector3(0f, 0.6f, 0f);
        rig.Weapon.AddComponent<Rigidbody>();
        // Armed before the first frame, so the helper is already watching when the weapon reaches
        // the floor.
        rig.Helper.die();
        // 90 frames are 1.5 s, enough for the fall, the contact and the 0.2 s turn that ends with
        // the frolic component.
        for (int i = 0; i < 90; i++)
        {
            Frame();
        }
        Assert.Equal(ontoGround, rig.Model.Parent is null);
        Assert.Equal(!ontoGround, rig.Helper.checkCols);
        Assert.Equal(ontoGround, rig.Model.SceneObject.GetComponent<ChinchillaFrolic>() is not null);
    }
}
