/*
 * Exercises SkinSelector as the preview model: who owns it, which weapon copy it holds, how it
 * turns, and what it leaves untouched. A test builds a PreviewRig over hand-made collections,
 * acquires the preview for an owner, sets skinID, spawns, and then selects a weapon; Shown does
 * the steps up to the spawn. Hand-back to an earlier owner, weapon cycling and the animator's
 * resume happen in later frames, so tests step the rig before checking them. Weapon templates stay
 * apart from their copies, which the selector caches by template transform.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class SpawnPreviewTests
{
    /// <summary>
    /// Templates, not the weapons shown: the selector holds copies of them, and their transforms
    /// are the keys of previewWeaponInstances.
    /// </summary>
    private readonly Transform rifle, pistol, sword;

    public SpawnPreviewTests()
    {
        // Engine state is static and the weapons are scene objects, so the reset has to come
        // before they are made.
        EngineRuntime.Reset();
        GameSettings.Initialize(false);
        rifle = PreviewRig.Weapon("$$rifle", typeof(RaycastWeapon));
        pistol = PreviewRig.Weapon("$$pistol", typeof(RaycastWeapon));
        sword = PreviewRig.Weapon("$$sword", typeof(MeleeWeapon));
    }

    /// <summary>One armed skin with the three weapons, and a random skin drawing between two copies of it.</summary>
    private SkinCollection Army()
    {
        var random = Skin();
        // These are positions in the collection built below, where the random skin itself sits at
        // index 2.
        random.random_index = [0, 1];
        return Collection("army", Skin(Entry(rifle), Entry(pistol), Entry(sword)), Skin(Entry(rifle), Entry(pistol), Entry(sword)), random);
    }

    /// <summary>
    /// Takes the preview for the owner and spawns the given skin. skinID is set first because spawn
    /// reads it, and a refused spawn stops the test here. The same rig is returned so that calls
    /// can be nested.
    /// </summary>
    private static PreviewRig Shown(PreviewRig rig, TestPreviewOwner owner, int skin = 0)
    {
        rig.Selector.AcquirePreview(owner);
        rig.Selector.skinID = skin;
        Assert.True(rig.Selector.spawn(false, true));
        return rig;
    }

    private static TestPreviewOwner Owner(string name) => new SceneObject(name).AddComponent<TestPreviewOwner>();

    [Fact]
    public void ReleasingTheCurrentPickerHandsThePreviewToTheEarlierOneAFrameLater()
    {
        var rig = new PreviewRig(Army());
        var first = Owner("UnitPicker");
        var second = Owner("SoldierPicker");
        rig.Selector.AcquirePreview(first);
        // The later owner takes over while the earlier one stays on the list, waiting for its
        // turn.
        rig.Selector.AcquirePreview(second);
        Assert.True(rig.Host.ActiveSelf);
        rig.Frames(1);

        rig.Selector.ReleasePreview(second);
        // Releasing does not restore at once: there is no current owner until the next frame,
        // which leaves time for the earlier picker to close too.
        Assert.Equal(0, first.Restores);
        Assert.Null(rig.Selector.previewOwner);
        rig.Frames(1);

        Assert.Equal(1, first.Restores);
        Assert.True(rig.Host.ActiveSelf);
        // More frames show that the hand-back happens once and is not repeated while the owner
        // stays.
        rig.Frames(3);
        Assert.Equal(1, first.Restores);
    }

    [Fact]
    public void AnEarlierPickerClosedBeforeTheHandBackNeverGetsItAndTheHostGoesOff()
    {
        var rig = new PreviewRig(Army());
        var first = Owner("UnitPicker");
        var second = Owner("SoldierPicker");
        rig.Selector.AcquirePreview(first);
        rig.Selector.AcquirePreview(second);
        rig.Frames(1);

        rig.Selector.ReleasePreview(second);
        // Disabled between the release and the frame that would hand back, so the waiting owner is
        // dropped and, with nobody left, the host goes off.
        first.Enabled = false;
        rig.Frames(1);

        Assert.Equal(0, first.Restores);
        Assert.Empty(rig.Selector.previewOwners);
        Assert.False(rig.Host.ActiveSelf);
    }

    [Fact]
    public void ReleasingTheLastPickerSwitchesTheHostOffAndDestroysEveryCopy()
    {
        var rig = Shown(new PreviewRig(Army()), Owner("UnitPicker"));
        var owner = (TestPreviewOwner)rig.Selector.previewOwner!;
        rig.Selector.SetPreviewWeaponSelection(SkinSelector.RandomOption);
        // With one second for each weapon, the rifle shows at 0, the pistol at 1 and the sword at
        // 2, so by 2.1 seconds all three have been copied.
        rig.Seconds(2.1f);
        // ToList keeps the copies in hand, because the release empties the dictionary they come
        // from.
        var copies = rig.Selector.previewWeaponInstances.Values.Select(i => i.weapon!.SceneObject).ToList();
        Assert.Equal(3, copies.Count);

        rig.Selector.ReleasePreview(owner);
        rig.Frames(1);

        Assert.False(rig.Host.ActiveSelf);
        Assert.Empty(rig.Selector.previewWeaponInstances);
        Assert.Equal("none", rig.HeldName);
        // Destruction may still be waiting to be carried out, so either state counts.
        Assert.All(copies, c => Assert.True(c.IsDestroyed || c.IsPendingDestroy));
    }

    [Fact]
    public void RandomWeaponShowsEachOfThreeForOneSecondAndCopiesEachOnce()
    {
        var rig = Shown(new PreviewRig(Army()), Owner("UnitPicker"));
        rig.Selector.SetPreviewWeaponSelection(SkinSelector.RandomOption);
        var seen = new List<string> { rig.HeldName };
        var firstCopies = new Dictionary<string, Weapon>();
        firstCopies[rig.HeldName] = rig.Held!;
        // A round is 61 frames. Taking 60 frames to a second, changes are due at 60, 120, 180 and
        // 240; the mid-round checks fall at 30, 91, 152 and 213 and the round ends at 61, 122, 183
        // and 244, so one change lies between each pair.
        for (int second = 0; second < 4; second++)
        {
            rig.Frames(30);
            Assert.Equal(seen[^1], rig.HeldName);
            rig.Frames(31);
            seen.Add(rig.HeldName);
            // TryAdd keeps the earlier entry, so when the rifle and pistol come round again they
            // are compared with their first copies.
            firstCopies.TryAdd(rig.HeldName, rig.Held!);
            // Every later step shows the copy made the first time.
            Assert.Same(firstCopies[rig.HeldName], rig.Held);
        }

        Assert.Equal(["$$rifle", "$$pistol", "$$sword", "$$rifle", "$$pistol"], seen);
        Assert.Equal(3, rig.Selector.previewWeaponInstances.Count);
        // Counts clones in the whole scene, inactive ones included, so a copy that was made but is
        // missing from the cache would show up here.
        Assert.Equal(3, SceneManager.ActiveScene.GetRootObjects().Sum(o => o.GetComponentsInChildren<Weapon>(true).Count(w => w.name.Length > 0 && w.SceneObject.Name.EndsWith("(Clone)", StringComparison.Ordinal))));
    }

    [Fact]
    public void RandomWeaponOverASingleWeaponDoesNotCycle()
    {
        var rig = Shown(new PreviewRig(Collection("one", Skin(Entry(rifle)))), Owner("UnitPicker"));
        rig.Selector.SetPreviewWeaponSelection(SkinSelector.RandomOption);
        Assert.False(rig.Selector.previewWeaponCycling);
        // Longer than the one second after which a cycling preview would have moved on.
        rig.Seconds(1.5f);
        Assert.Equal("$$rifle", rig.HeldName);
    }

    [Fact]
    public void TheChosenWeaponHangsFromItsHandHolderByTheGripAndFistsShowNone()
    {
        var left = PreviewRig.Weapon("$$shield", typeof(MeleeWeapon), rightHand: false);
        var rig = Shown(new PreviewRig(Collection("army", Skin(Entry(rifle), Entry(left)))), Owner("UnitPicker"));

        rig.Selector.SetPreviewWeaponSelection("$$rifle");
        var held = rig.Held!;
        Assert.True(held.Transform.IsChildOf(rig.HolderRight!));
        // The copy is placed by its grip point, not its origin, so it is hand_holder that must
        // meet the hand.
        Assert.True(Vector3.Distance(held.hand_holder!.Position, rig.HolderRight!.Position) < 1e-4f);

        rig.Selector.SetPreviewWeaponSelection("$$shield");
        held = rig.Held!;
        Assert.True(held.Transform.IsChildOf(rig.HolderLeft!));
        Assert.True(Vector3.Distance(held.hand_holder!.Position, rig.HolderLeft!.Position) < 1e-4f);

        rig.Selector.SetPreviewWeaponSelection(SkinSelector.FistsOption);
        Assert.Equal("none", rig.HeldName);
        // Choosing fists empties the cache as well as the hand; the rifle and shield copies are
        // both gone.
        Assert.Empty(rig.Selector.previewWeaponInstances);
    }

    [Fact]
    public void ASwordAndShieldHoldsItsShieldOnTheLeftHandByItsGripAndTheShieldLeavesWithTheCopy()
    {
        var template = WeaponTemplates.Prototype("gladius_and_scutum")!.Transform;
        var rig = Shown(new PreviewRig(Collection("c", Skin(Entry(template)))), Owner("UnitPicker"));
        rig.Selector.SetPreviewWeaponSelection("$$gladius_and_scutum");

        var model = rig.Held!.SceneObject.GetComponent<Sorvik.Content.WeaponModel>()!;
        var (shield, definition) = model.Parts.Single(p => p.Definition.Name == "Shield");
        // The shield is parented to the left hand and not to the weapon copy, so destroying the
        // copy would not take it along by itself. The end of the test checks that it goes too.
        Assert.Same(rig.HolderLeft, shield.Transform.Parent);
        Assert.True(Vector3.Distance(model.Point(definition.Grip!.Name)!.Position, rig.HolderLeft!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(rig.Held.hand_holder!.Position, rig.HolderRight!.Position) < 1e-4f);

        rig.Selector.SetPreviewWeaponSelection(SkinSelector.FistsOption);
        rig.Frames(1);
        Assert.True(shield.IsDestroyed || shield.IsPendingDestroy);
    }

    [Theory]
    [InlineData("pistol-one-arm", -80f)]
    [InlineData("revolver-single", -80f)]
    [InlineData("rocket", -80f)]
    [InlineData("rifle", -30f)]
    [InlineData("sword-and-shield", 40f)]
    [InlineData("melee", -15f)]
    [InlineData("none", -15f)]
    [InlineData("plain", 0f)]
    public void EachKindOfWeaponTurnsTheModelItsOwnWay(string kind, float yaw)
    {
        Transform? template = kind switch
        {
            "pistol-one-arm" => PreviewRig.Weapon("$$p", typeof(RaycastWeapon), "PistolOneArm"),
            "revolver-single" => PreviewRig.Weapon("$$r", typeof(RaycastWeapon), "revolversingle"),
            "rocket" => PreviewRig.Weapon("$$rpg", typeof(RPGHelper)),
            "rifle" => PreviewRig.Weapon("$$k", typeof(RaycastWeapon), "RifleBolt"),
            "sword-and-shield" => PreviewRig.Weapon("$$s", typeof(MeleeWeapon), "ShieldSword2"),
            "melee" => PreviewRig.Weapon("$$m", typeof(MeleeWeapon), "Katana"),
            "plain" => PreviewRig.Weapon("$$x"),
            _ => null,
        };
        // With no weapon the argument is null, which gets the same -15 degrees as a melee weapon,
        // while a weapon of no special kind gets 0.
        Assert.Equal(yaw, SkinSelector.GetPreviewPresentationYaw(template?.SceneObject.GetComponent<Weapon>()));

        if (template is null)
        {
            return;
        }
        // Held by the model, the same turn about the vertical axis from its head-on rotation.
        var rig = Shown(new PreviewRig(Collection("c", Skin(Entry(template)))), Owner("UnitPicker"));
        // Starts from no rotation, so the angle measured below is the one that the selection
        // applies.
        rig.Selector.Transform.LocalRotation = Quaternion.Identity;
        rig.Selector.SetPreviewWeaponSelection(template.SceneObject.GetComponent<Weapon>()!.name);
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Selector.Transform.LocalRotation);
        // Yaw read back from where the model's forward axis points. A turn of -80 degrees gives X
        // = -0.985 and Z = 0.174, and Atan2 of those is -80 again, sign included.
        float turned = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        Assert.Equal(yaw, turned, 2);
    }

    [Fact]
    public void AResumeScheduledBeforeANewerFreezeDoesNotUnfreezeTheAnimator()
    {
        var rig = Shown(new PreviewRig(Army()), Owner("UnitPicker"));
        rig.Selector.InitializePreviewAnimatorFirstFrame();
        rig.Selector.ResumePreviewAnimatorNextFrame();
        // A second freeze while the resume is still pending must cancel it; otherwise the animator
        // would start in the next frame.
        rig.Selector.InitializePreviewAnimatorFirstFrame();
        rig.Frames(3);
        Assert.Equal(0f, rig.Animator.Speed);

        rig.Selector.ResumePreviewAnimatorNextFrame();
        // The resume is put off by a frame, so the speed is still 0 right after the call.
        Assert.Equal(0f, rig.Animator.Speed);
        rig.Frames(1);
        Assert.Equal(1f, rig.Animator.Speed);
    }

    [Fact]
    public void ACopyIsInertDownToItsInactiveChildren()
    {
        var loud = PreviewRig.Weapon("$$flamer", typeof(RaycastWeapon), extra: root =>
        {
            var hidden = new SceneObject("Tank");
            hidden.Transform.SetParent(root.Transform, worldPositionStays: false);
            hidden.AddComponent<BoxCollider>();
            hidden.AddComponent<Rigidbody>();
            hidden.AddComponent<ParticleSystem>().PlayOnEnable = true;
            hidden.AddComponent<AudioSource>().PlayOnAwake = true;
            hidden.AddComponent<MeleeWeapon>();
            hidden.AddComponent<MeshRenderer>();
            // The child is inactive, so a clean-up that visited active objects alone would miss
            // its collider, body, particles, sound and nested weapon.
            hidden.SetActive(false);
            root.AddComponent<SphereCollider>();
            root.AddComponent<MeshRenderer>();
        });
        var rig = Shown(new PreviewRig(Collection("c", Skin(Entry(loud)))), Owner("UnitPicker"));
        rig.Selector.SetPreviewWeaponSelection("$$flamer");

        var copy = rig.Held!.SceneObject;
        // Transforms are left out of the check, and so are renderers, which must stay enabled for
        // the copy to be seen.
        Assert.All(copy.GetComponentsInChildren<Component>(true).Where(c => c is not Transform and not Renderer), c => Assert.False(c.Enabled, c.GetType().Name));
        Assert.All(copy.GetComponentsInChildren<Rigidbody>(true), b => Assert.True(b.IsKinematic && !b.DetectCollisions));
        Assert.All(copy.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.PlayOnEnable || p.IsEmitting));
        Assert.All(copy.GetComponentsInChildren<Renderer>(true), r =>
        {
            Assert.True(r.Enabled);
            Assert.Equal(ShadowCastingMode.Off, r.ShadowCastingMode);
            Assert.False(r.ReceiveShadows);
        });
        // One renderer on the root and one on the hidden child. The count also shows that the
        // check above did not pass on an empty list.
        Assert.Equal(2, copy.GetComponentsInChildren<Renderer>(true).Count);
    }

    [Theory]
    [InlineData(false, 64)]
    [InlineData(true, 12)]
    public void TheCopyCacheNeverExceedsItsLimitAndEvictsTheLeastRecentlyShownFirst(bool constrained, int limit)
    {
        GameSettings.isSteamDeck = constrained;
        // Three more weapons than the cache holds, so three copies must be evicted.
        var weapons = Enumerable.Range(0, limit + 3).Select(i => PreviewRig.Weapon("$$w" + i)).ToArray();
        var rig = Shown(new PreviewRig(Collection("c", Skin(weapons.Select(w => Entry(w)).ToArray()))), Owner("UnitPicker"));
        rig.Selector.ShowPreviewWeapon(weapons[0]);
        var firstCopy = rig.Held!.SceneObject;

        // With a limit of 12, weapons 0 to 10 make 11 copies, then weapon 0 is shown again and
        // becomes the newest. Weapon 11 fills the cache, and 12, 13 and 14 push out 1, 2 and 3,
        // leaving 12 copies with weapon 0 among them.
        foreach (var w in weapons.Skip(1))
        {
            rig.Selector.ShowPreviewWeapon(w);
            Assert.True(rig.Selector.previewWeaponInstances.Count <= limit);
            // The first shown is touched again just before the cache fills, so it is never the one evicted.
            if (ReferenceEquals(w, weapons[limit - 2]))
            {
                rig.Selector.ShowPreviewWeapon(weapons[0]);
            }
        }
        // Lets pending destruction run, so that the check on the first copy would notice if it had
        // been evicted.
        rig.Frames(1);

        Assert.Equal(limit, rig.Selector.previewWeaponInstances.Count);
        Assert.True(rig.Selector.previewWeaponInstances.ContainsKey(weapons[0]));
        Assert.False(firstCopy.IsDestroyed);
        Assert.False(rig.Selector.previewWeaponInstances.ContainsKey(weapons[1]));
        // The order list must match the cache in length; showing weapon 0 twice may not leave it
        // listed twice.
        Assert.Equal(limit, rig.Selector.previewWeaponCacheOrder.Count);
    }

    [Fact]
    public void ARigWithoutHandOrHeadBonesLogsOnceAndShowsNoWeapon()
    {
        var rig = Shown(new PreviewRig(withBones: false, Army()), Owner("UnitPicker"));
        rig.Selector.SetPreviewWeaponSelection("$$rifle");
        // A second selection and over a second of frames give the message chances to repeat, yet
        // it must be logged exactly once. The skin itself still spawns without the bones.
        rig.Selector.SetPreviewWeaponSelection(SkinSelector.RandomOption);
        rig.Seconds(1.2f);

        Assert.Equal("none", rig.HeldName);
        Assert.Single(rig.Messages, "Cannot equip spawn-preview weapons on SkinSelector 'PreviewModel': the canonical preview animator or hand/head bones are missing.");
        Assert.Empty(rig.Selector.previewWeaponInstances);
    }

    [Fact]
    public void APreviewLeavesTheBattlesRandomSequenceAndObjectIdsAsTheyWere()
    {
        // Shown is not used here, because the random state and the ids have to be recorded before
        // the preview is first acquired.
        var rig = new PreviewRig(Army());
        var owner = Owner("UnitPicker");
        // The difference between two ids made one after the other, whatever its sign. Operands are
        // evaluated left to right, so ids 10 and 11 give -10 + 11 = 1.
        int idStep = -new SceneObject("Probe").InstanceId + new SceneObject("Probe").InstanceId;
        GameRandom.InitState(14);
        var battle = GameRandom.CurrentState;
        int idBefore = new SceneObject("Probe").InstanceId;

        rig.Selector.AcquirePreview(owner);
        var drawn = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            // Set again in every round so that each spawn draws from the random skin; prevSkinID
            // then tells which skin was drawn.
            rig.Selector.skinID = 2;
            Assert.True(rig.Selector.spawn(false, true));
            drawn.Add(rig.Selector.prevSkinID);
        }
        rig.Selector.SetPreviewWeaponSelection(SkinSelector.RandomOption);
        // Long enough for all three weapons to have their second, so the cache holds three copies.
        rig.Seconds(3f);

        // The random skin drew both of its skins, from the preview's own stream; the weapons were copied.
        Assert.Equal([0, 1], drawn.Order());
        Assert.Equal(3, rig.Selector.previewWeaponInstances.Count);
        Assert.Equal(battle, GameRandom.CurrentState);
        // The next ordinary object gets the id straight after the last probe, so neither the
        // bodies nor the weapon copies used up an id of the battle's sequence.
        Assert.Equal(idBefore + idStep, new SceneObject("Probe").InstanceId);
    }
}
