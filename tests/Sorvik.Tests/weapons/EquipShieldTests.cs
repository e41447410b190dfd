/*
 * Puts a weapon with a shield through its life on an AI unit: equip, block, release and drop.
 * Equip builds the unit, its hands and the weapon and returns them as a Wielder; Play sets the
 * animator values that mean a block, and the tests then call Align with chosen frame times, so
 * each blend step has a known result. The last test leaves the scene aside and feeds altered
 * weapon data to the catalog loader. The time scale is global and affects the blend, so it is set
 * to 1 around each test.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Combat.Bodies;
using Sorvik.Content;
using Sorvik.CrowdAnimation.Gameplay;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Tests.Ai;
using Sorvik.Weapons;

namespace Sorvik.Tests.Weapons;

/// <summary>
/// A weapon's shield: its grip in the left hand, the eased raise into a block and the release, which wielders
/// block, and the shield falling off its dead wielder.
/// </summary>
public sealed class EquipShieldTests : IDisposable
{
    private readonly UnitRig rig = new();

    public EquipShieldTests() => Time.TimeScale = 1f;

    public void Dispose()
    {
        Time.TimeScale = 1f;
        rig.Dispose();
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Grip is the shield's ShieldHold, the point kept in the left hand. Body is the animator's
    /// transform, whose rotation a raised shield takes on.
    /// </summary>
    private sealed record Wielder(AI Unit, WeaponController Wc, Animator Anim, Weapon Weapon, EquipShield Equip, Transform Shield, Transform Grip, Transform Body);

    /// <summary>An AI unit holding the generated sword and shield, turned so the body faces somewhere other than the world's axes.</summary>
    private Wielder Equip(string key = "sword_and_shield", Action<SceneObject>? beforeEquip = null)
    {
        // Created without a weapon, because the controller, its holders and the weapon are put
        // together below.
        var unit = rig.Unit(weapon: false);
        unit.Transform.SetPositionAndRotation(new Vector3(2f, 0f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f));
        var wc = unit.SceneObject.AddComponent<WeaponController>();
        wc.anim = unit.anim;
        wc.ai = unit;
        unit.wc = wc;
        wc.weaponHolderLeft = LauncherRig<BowHelper>.Child(unit.Transform, "HandL", new Vector3(-0.3f, 1.2f, 0.2f));
        // Turned about all three axes, so a grip that merely kept the unit's rotation would not
        // match the hand.
        wc.weaponHolderLeft.LocalRotation = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.4f, 0.9f);
        wc.weaponHolderRight = LauncherRig<BowHelper>.Child(unit.Transform, "HandR", new Vector3(0.3f, 1.3f, 0.25f));
        wc.head = LauncherRig<BowHelper>.Child(unit.Transform, "Head", new Vector3(0f, 1.7f, 0f));
        var o = WeaponTemplates.Get(key)!.Instantiate();
        // Runs on the instantiated weapon before it is equipped, so whatever a test adds is there
        // when the equip happens.
        beforeEquip?.Invoke(o);
        var weapon = o.GetComponent<Weapon>()!;
        wc.overrideWeapon = weapon;
        wc.equipWeapon(false);
        var equip = o.GetComponent<EquipShield>()!;
        return new Wielder(unit, wc, unit.anim!, weapon, equip, equip.Shield!, equip.ShieldHold!, unit.anim!.Transform);
    }

    private static readonly int Attacking = AnimatorHash.Of("Attacking");
    private static readonly int AttackStyle = AnimatorHash.Of("AttackStyle");

    /// <summary>
    /// Sets both values a block depends on. They go through the gameplay bridge and not straight to
    /// the animator.
    /// </summary>
    private static void Play(Animator anim, bool attacking, int style)
    {
        CrowdRifleGameplayBridge.SetBool(anim, Attacking, attacking);
        CrowdRifleGameplayBridge.SetInteger(anim, AttackStyle, style);
    }

    /// <summary>
    /// Angle between two rotations in radians. The absolute value is needed because q and -q are
    /// the same rotation, and the cap at 1 keeps rounding from making Acos return NaN. A quarter
    /// turn has a dot of about 0.7071 and gives about 1.5708.
    /// </summary>
    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)))));

    /// <summary>
    /// The weight grows by frame time over blend time and stops at 1, so 0.1 s of 0.08 s gives 1.
    /// The eased value is 3w² - 2w³: a weight of 0.25 gives 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    [Theory]
    // seconds, frame time, weight after one step, eased value
    [InlineData(0.08f, 0.04f, 0.5f, 0.5f)]
    [InlineData(0.08f, 0.02f, 0.25f, 0.15625f)]
    [InlineData(0.08f, 0.06f, 0.75f, 0.84375f)]
    [InlineData(0.06f, 0.03f, 0.5f, 0.5f)]
    [InlineData(0.06f, 0.015f, 0.25f, 0.15625f)]
    [InlineData(0.08f, 0.1f, 1f, 1f)]
    // Below 0.01 s a blend takes 0.01 s.
    [InlineData(0.005f, 0.005f, 0.5f, 0.5f)]
    [InlineData(0f, 0.0025f, 0.25f, 0.15625f)]
    [InlineData(-1f, 0.0025f, 0.25f, 0.15625f)]
    public void ABlendStepMovesTheWeightByTheFrameOverItsTimeAndEasesItSmoothly(float seconds, float dt, float weight, float eased)
    {
        // The linear weight is carried from step to step through the ref argument, while the eased
        // value is only returned. Feeding the eased value back in would bend the curve further at
        // each step.
        float w = 0f;
        Assert.Equal(eased, EquipShield.StepBlend(ref w, dt, seconds), 4);
        Assert.Equal(weight, w, 5);
    }

    /// <summary>
    /// The shield hangs from the hand, but it is the grip that has to coincide with the hand in
    /// both place and rotation.
    /// </summary>
    [Fact]
    public void TheShieldsGripMeetsTheLeftHandAndItsCarriedPoseIsKept()
    {
        var u = Equip();
        Assert.Same(u.Wc.weaponHolderLeft, u.Shield.Parent);
        Assert.True(Vector3.Distance(u.Grip.Position, u.Wc.weaponHolderLeft!.Position) < 1e-4f);
        Assert.True(Angle(u.Grip.Rotation, u.Wc.weaponHolderLeft.Rotation) < 1e-3f);
        // The grip is back under the shield at its authored place.
        Assert.Same(u.Shield, u.Grip.Parent);
        Assert.True(u.Equip.equipped);
        // The pose reached at equip is remembered, because releasing a block returns the shield to
        // it.
        Assert.Equal(u.Shield.LocalPosition, u.Equip.equippedLocalPosition);
        Assert.Equal(0.08f, u.Equip.blockRaiseSeconds, 5);
        Assert.Equal(0.06f, u.Equip.blockLowerSeconds, 5);
        Assert.Same(u.Anim, u.Equip.blockAnimator);
    }

    /// <summary>
    /// Only style 2 with Attacking set is a block. Styles 0 and 1 are other attacks, and a style
    /// left at 2 after the attack has ended does not count.
    /// </summary>
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 1, false)]
    [InlineData(false, 2, false)]
    public void AnAiMeleeWielderBlocksExactlyWhileItPlaysABlockStyle(bool attacking, int style, bool blocks)
    {
        var u = Equip();
        Play(u.Anim, attacking, style);
        Assert.Equal(blocks, u.Equip.IsBlocking());
    }

    /// <summary>
    /// Follows one block through raise, hold and release, checking at each stage that the grip has
    /// not left the hand while the shield turns about it.
    /// </summary>
    [Fact]
    public void ABlockTurnsTheShieldAboutItsGripToFaceTheBodysWayOverTheRaiseAndEasesBackOverTheLower()
    {
        var u = Equip();
        var carried = u.Shield.LocalRotation;
        var target = u.Body.Rotation;
        Assert.True(Angle(u.Shield.Rotation, target) > 0.3f, "the carried shield does not already face the body's way");
        // Measured before the block starts, as the full angle of which half must remain after half
        // the raise.
        float start = Angle(u.Shield.Rotation, target);
        Play(u.Anim, true, 2);

        u.Equip.Align(0.04f);
        // Half the raise time: the ease stands at 0.5, the shield is half way round and the grip still in the hand.
        Assert.Equal(start * 0.5f, Angle(u.Shield.Rotation, target), 2);
        Assert.True(Vector3.Distance(u.Grip.Position, u.Wc.weaponHolderLeft!.Position) < 1e-4f);
        u.Equip.Align(0.04f);
        Assert.True(Angle(u.Shield.Rotation, target) < 1e-3f);
        Assert.True(Vector3.Distance(u.Grip.Position, u.Wc.weaponHolderLeft.Position) < 1e-4f);
        // The body turns; the raised shield turns with it.
        u.Unit.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.4f);
        // The blend is already complete, so even a short step must take the shield the whole way
        // to the body's new rotation.
        u.Equip.Align(0.02f);
        Assert.True(Angle(u.Shield.Rotation, u.Body.Rotation) < 1e-3f);

        // The swing that follows is no block: the shield goes back over 0.06 s.
        Play(u.Anim, true, 0);
        // Taken after the body has turned, since the release starts from where the shield is at
        // that moment.
        var raised = u.Shield.LocalRotation;
        // Half of the 0.06 s release, where the ease again stands at 0.5; the next equal step
        // completes it.
        u.Equip.Align(0.03f);
        Assert.True(u.Equip.isReleasingBlock);
        Assert.Equal(Angle(raised, carried) * 0.5f, Angle(u.Shield.LocalRotation, carried), 2);
        Assert.True(Vector3.Distance(u.Grip.Position, u.Wc.weaponHolderLeft.Position) < 1e-4f);
        u.Equip.Align(0.03f);
        Assert.False(u.Equip.isReleasingBlock);
        Assert.True(Angle(u.Shield.LocalRotation, carried) < 1e-4f);
        Assert.Equal(u.Equip.equippedLocalPosition, u.Shield.LocalPosition);
    }

    /// <summary>
    /// Here the block pose is given in the hand's own space, so the body's rotation plays no part
    /// and the local position can be compared directly.
    /// </summary>
    [Fact]
    public void AFixedBlockPoseBlendsInTheHandAndShowsAtOnceWhilePaused()
    {
        var u = Equip();
        u.Equip.useFixedHandLocalBlockPose = true;
        u.Equip.blockLocalPosition = new Vector3(0.1f, 0.2f, 0.3f);
        u.Equip.blockLocalEuler = new Vector3(0f, 90f, 0f);
        var pose = Sorvik.Core.CameraMath.Euler(0f, 90f, 0f);
        var carried = u.Shield.LocalPosition;
        Play(u.Anim, true, 2);
        u.Equip.Align(0.02f);
        // 0.02 s of the 0.08 s raise is a weight of 0.25, eased to 0.15625; the next 0.06 s fill
        // the rest.
        Assert.True(Vector3.Distance(Vector3.Lerp(carried, u.Equip.blockLocalPosition, 0.15625f), u.Shield.LocalPosition) < 1e-5f);
        u.Equip.Align(0.06f);
        Assert.Equal(u.Equip.blockLocalPosition, u.Shield.LocalPosition);
        Assert.True(Angle(pose, u.Shield.LocalRotation) < 1e-4f);

        // Released, then blocking again while paused: the block pose at once.
        Play(u.Anim, false, 2);
        // Half the release time, so the shield is on its way back and must have left the block
        // pose.
        u.Equip.Align(0.03f);
        Assert.NotEqual(u.Equip.blockLocalPosition, u.Shield.LocalPosition);
        Time.TimeScale = 0f;
        Play(u.Anim, true, 2);
        // A step of zero time cannot advance the blend, so reaching the pose and a weight of 1
        // here depends on the paused time scale being handled separately.
        u.Equip.Align(0f);
        Assert.Equal(u.Equip.blockLocalPosition, u.Shield.LocalPosition);
        Assert.Equal(1f, u.Equip.blockAlignmentWeight);
    }

    [Fact]
    public void TheShieldsOwnHarmlessHitComponentIsToldOfTheEquip()
    {
        BoxCollider? box = null;
        // The collider goes on the shield part before the equip, so the shield already has it when
        // the equip reaches it.
        var u = Equip(beforeEquip: o => box = o.GetComponent<WeaponModel>()!.Part("Shield")!.AddComponent<BoxCollider>());
        Assert.NotNull(box!.SceneObject.GetComponent<NoDecalSpawner>());
    }

    /// <summary>
    /// Both messages take the same path: the shield leaves the hand and gets a body, a collider and
    /// a sleeper bound to that body.
    /// </summary>
    [Theory]
    [InlineData("die")]
    [InlineData("sleep")]
    public void ADeadOrRestingWeaponsShieldFallsOffAsALooseBodyThatWillSleep(string message)
    {
        var u = Equip();
        Play(u.Anim, true, 2);
        // Half raised when the message arrives, so the drop is also checked in the middle of a
        // blend.
        u.Equip.Align(0.04f);
        u.Weapon.SceneObject.SendMessage(message);
        Assert.Null(u.Shield.Parent);
        var body = u.Shield.SceneObject.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.NotNull(u.Shield.SceneObject.GetComponent<Collider>());
        var sleeper = u.Shield.SceneObject.GetComponent<RigidbodySleeper>()!;
        Assert.Same(body, sleeper.rb);
        Assert.False(u.Equip.equipped);
        // The equipped flag clears at once, but the component is only found destroyed after a
        // frame.
        UnitRig.Run();
        Assert.True(u.Equip.IsDestroyed);
    }

    /// <summary>
    /// A hidden shield is not dropped: it keeps its parent and pose and gains no physics
    /// components, yet EquipShield still removes itself.
    /// </summary>
    [Fact]
    public void AShieldInactiveAtDeathStaysInTheHandButItsComponentGoes()
    {
        var u = Equip();
        var local = u.Shield.LocalPosition;
        u.Shield.SceneObject.SetActive(false);
        u.Weapon.SceneObject.SendMessage("die");
        Assert.Same(u.Wc.weaponHolderLeft, u.Shield.Parent);
        Assert.Equal(local, u.Shield.LocalPosition);
        Assert.Null(u.Shield.SceneObject.GetComponent<Rigidbody>());
        Assert.Null(u.Shield.SceneObject.GetComponent<RigidbodySleeper>());
        UnitRig.Run();
        Assert.True(u.Equip.IsDestroyed);
    }

    /// <summary>
    /// The first two rows spoil one time in the existing shield block; the third, with no field
    /// name, gives a block to a weapon that has no shield part.
    /// </summary>
    [Theory]
    [InlineData("sword_and_shield", "raiseSeconds", -0.1, "the shield's raise and lower times must not be negative")]
    [InlineData("sword_and_shield", "lowerSeconds", -1.0, "the shield's raise and lower times must not be negative")]
    [InlineData("war_axe", null, 0.0, "field 'shieldBlock' is set, but the weapon has no 'Shield' part")]
    public void AShieldBlockWithANegativeTimeOrOnAWeaponWithoutAShieldIsRefusedWithTheWeaponKey(string key, string? field, double value, string message)
    {
        var doc = JsonNode.Parse(ContentFolder.ReadFile("weapons.json"))!.AsObject();
        // The list holds the nodes of the document itself, not copies, so the edits below show up
        // when it is written out again.
        var weapons = doc["weapons"]!.AsArray().Select(w => w!.AsObject()).ToList();
        var block = weapons.Single(w => (string?)w["key"] == "sword_and_shield")["shieldBlock"]!.AsObject();
        if (field is not null)
        {
            block[field] = value;
        }
        else
        {
            // A JSON node can have only one parent, so the block is copied through its text;
            // assigning the same node again would throw.
            weapons.Single(w => (string?)w["key"] == key)["shieldBlock"] = JsonNode.Parse(block.ToJsonString());
        }
        var meshes = MeshPack.Read(ContentFolder.ReadFile("weapons.mesh"), "weapons.mesh");
        var e = Assert.Throws<InvalidDataException>(() => WeaponCatalog.Load(Encoding.UTF8.GetBytes(doc.ToJsonString()), meshes));
        // The error must name the weapon as well as the cause, so that the faulty entry can be
        // found in the data.
        Assert.Contains($"weapon '{key}'", e.Message);
        Assert.Contains(message, e.Message);
    }
}
