/*
 * Checks how SaveAI copies a placed unit and how it builds the AI soldier that replaces the
 * player's. Clone tests place a rifleman through FloorRig, call TrySpawnClone or the editor
 * button, then count the units in the scene and read the messages the rig collected. Counterpart
 * tests follow a fixed order: spawn an inactive root, commit it against the player's pawn, then
 * either activate it or roll it back. Every test relies on the object catalogue the constructor
 * fills, where item 0 is the AI unit and item 1 a crate.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Saves;
using Sorvik.Tests.Ai;
using Sorvik.Tests.Editor;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Saves;

/// <summary>Copies of placed units beside them, and the AI counterpart that takes the player's soldier's place.</summary>
public sealed class UnitCloneTests : IDisposable
{
    private static readonly Vector3 Spot = new(4f, 0f, 4f);

    private readonly FloorRig rig = new();

    public UnitCloneTests()
    {
        // The rig is built before this runs. Prototypes and entries are parallel lists, and the
        // crate's Save carries the same index 1 as its entry, which lets a test point a unit at an
        // item that is no unit.
        var catalogue = new SceneObject("ObjectList").AddComponent<ObjectList>();
        var crate = new ObjectTemplate("crate", root => root.AddComponent<Save>().itemindex = 1);
        catalogue.SetItems([UnitTemplates.AiUnit.Prototype, crate.Prototype],
        [
            new ObjectListEntry(0, ObjectListCatalogue.UnitDisplayKey, true, ObjectListCatalogue.UnitCategory, 0),
            new ObjectListEntry(1, "$$crate", false, "crate", 0),
        ]);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void ACloneStandsBesideTheUnitWithItsLoadoutHealthAndFromTheNextFrameItsMagazine()
    {
        // Team 3, three rounds and 37 of 100 health are set on the source by hand, so that a copy
        // holding the same values must have taken them from this unit.
        var unit = rig.Rifleman(Spot, team: 3);
        var source = unit.GetComponent<SaveAI>()!;
        var gun = Gun(unit);
        gun.ammoClip = 3;
        // A look no fresh draw gives: the helmet, always drawn, taken off.
        unit.aLOD!.SceneObject.GetComponentInChildren<SkinRandomizer>()!.DisableAll();
        unit.health!.startingHealth = 100f;
        unit.health.health = 37f;

        Assert.True(source.TrySpawnClone());

        var clone = Assert.Single(PlacementTestScene.Units(), u => u != unit.SceneObject).GetComponent<AI>()!;
        // The first spot is the unit's right-hand side on the inner ring.
        Assert.True(Vector3.Distance(Spot + new Vector3(SaveAI.ClonePlacementDistance, 0f, 0f), clone.Transform.Position) < 0.01f, $"{clone.Transform.Position}");
        var selector = clone.visual_mesh!;
        Assert.Equal((unit.css.collectionNum, unit.css.skinID, unit.css.wepID, 3), (selector.collectionNum, selector.skinID, selector.wepID, selector.teamID));
        Assert.Equal((37f, 100f), (clone.health!.health, clone.health.startingHealth));
        Assert.Equal(Look(unit), Look(clone));

        // The magazine is read only after a frame has run. Three more frames then show that
        // nothing refills the clone's gun later, and that the source's own gun keeps its three
        // rounds.
        rig.Frames(1);
        Assert.Equal(3, Gun(clone).ammoClip);
        rig.Frames(3);
        Assert.Equal(3, Gun(clone).ammoClip);
        Assert.Equal(3, gun.ammoClip);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// Each state breaks one condition and leaves the others intact. All three must give the same
    /// single message and leave the source as the only unit in the scene.
    /// </summary>
    [Theory]
    [InlineData("dead")]
    [InlineData("controller disabled")]
    [InlineData("save disabled")]
    public void AUnitThatIsNotAliveAndEnabledIsNotClonedAndSaysSo(string state)
    {
        var unit = rig.Rifleman(Spot);
        var source = unit.GetComponent<SaveAI>()!;
        switch (state)
        {
            case "dead":
                unit.health!.health = 0f;
                break;
            case "controller disabled":
                unit.Enabled = false;
                break;
            default:
                source.Enabled = false;
                break;
        }

        Assert.False(source.TrySpawnClone());

        Assert.Single(PlacementTestScene.Units());
        Assert.Equal([SaveAI.CloneUnavailableMessage], rig.Messages);
    }

    [Fact]
    public void WithEverySpotAroundTheUnitWalledInNoCloneIsMade()
    {
        var unit = rig.Rifleman(Spot);
        // A square frame of 3 m walls from 0.8 to 3 m round the unit covers both rings in every direction.
        foreach (var (centre, size) in new[]
        {
            (new Vector3(1.9f, 0f, 0f), new Vector3(2.2f, 3f, 6f)), (new Vector3(-1.9f, 0f, 0f), new Vector3(2.2f, 3f, 6f)),
            (new Vector3(0f, 0f, 1.9f), new Vector3(6f, 3f, 2.2f)), (new Vector3(0f, 0f, -1.9f), new Vector3(6f, 3f, 2.2f)),
        })
        {
            // The spot is at floor height, so raising the centre by half of the 3 m height rests
            // each wall on the floor. The sync after the loop lets physics queries see the walls
            // at these positions.
            var wall = new SceneObject("Wall");
            wall.Transform.Position = Spot + centre + new Vector3(0f, 1.5f, 0f);
            wall.AddComponent<BoxCollider>().Size = size;
        }
        Physics.SyncTransforms();

        Assert.False(unit.GetComponent<SaveAI>()!.TrySpawnClone());

        Assert.Single(PlacementTestScene.Units());
        Assert.Equal(["Could not find clear, supported ground near '" + unit.SceneObject.Name + "' for the cloned AI."], rig.Messages);
    }

    [Theory]
    [InlineData("a wide ledge", true)]
    [InlineData("a narrow ledge", false)]
    [InlineData("a 40 degree slope", true)]
    [InlineData("a 57.5 degree slope", false)]
    public void ACloneNeedsFirmGroundUnderItsWholeFootprint(string ground, bool stands)
    {
        // The tested spot is 1 m over the floor. The ledge is 1 m high with its centre 0.5 m
        // lower, so its top passes exactly through the spot; the narrow one reaches only 0.15 m to
        // either side of it.
        var at = new Vector3(30f, 1f, 30f);
        var o = new SceneObject("Ground");
        var box = o.AddComponent<BoxCollider>();
        if (ground.Contains("ledge"))
        {
            // A ledge 1 m over the floor, running along z: 1 m or 0.3 m wide.
            box.Size = new Vector3(ground.Contains("wide") ? 1f : 0.3f, 1f, 4f);
            o.Transform.Position = at - new Vector3(0f, 0.5f, 0f);
        }
        else
        {
            // A ramp tilted about z, its top face through the spot.
            float degrees = ground.Contains("40") ? 40f : 57.5f;
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            // The ramp is 0.2 m thick, so its centre is moved back by 0.1 m along its own tilted
            // normal. A plain vertical offset would leave the top face off the spot, and the
            // position check below would fail.
            o.Transform.SetPositionAndRotation(at - Vector3.Transform(new Vector3(0f, 0.1f, 0f), tilt), tilt);
            box.Size = new Vector3(4f, 0.2f, 4f);
        }
        Physics.SyncTransforms();

        bool found = SaveAI.TryProjectCloneToSafeGround(at, at, out var position);

        Assert.Equal(stands, found);
        if (stands)
        {
            // On firm ground the projected position must be the spot itself, on the slope as well
            // as on the ledge. The position is not checked when the search fails.
            Assert.True(Vector3.Distance(at, position) < 0.001f, $"{position}");
        }
    }

    [Theory]
    [InlineData("a catalogue item that is no unit", "The canonical AI template is missing SaveAI, AI, SkinSelector or Health data.")]
    [InlineData("a loadout the copy rejects", "The cloned AI rejected the source skin/loadout configuration.")]
    public void AFailedCloneIsDestroyedAndLoggedAndTheUnitIsLeftAsItWas(string fault, string error)
    {
        var unit = rig.Rifleman(Spot);
        var source = unit.GetComponent<SaveAI>()!;
        if (fault.Contains("catalogue"))
        {
            // Item 1 is the crate, which has a Save but none of the unit components the copy
            // needs. The other case keeps the right template and fails later, on a collection
            // number that does not exist.
            source.itemindex = 1;
        }
        else
        {
            unit.css.collectionNum = 999;
        }
        // Taken after the fault is planted, so the faulty loadout is itself part of the state the
        // failed clone must leave alone.
        var before = (unit.Transform.Position, unit.health!.health, unit.css.ToString(), unit.spawnWeapon, unit.wc!.GetWeapon());

        Assert.False(source.TrySpawnClone());
        // The frame lets the destruction of the rejected copy take effect before units and crates
        // are counted.
        rig.Frames(1);

        Assert.Equal(before, (unit.Transform.Position, unit.health.health, unit.css.ToString(), unit.spawnWeapon, unit.wc.GetWeapon()));
        Assert.Single(PlacementTestScene.Units());
        Assert.Empty(PlacementTestScene.Copies("crate(Clone)"));
        Assert.Contains("Could not spawn a clone of '" + unit.SceneObject.Name + "'. " + error, rig.Messages);
    }

    /// <summary>
    /// With fists allowed, id 0 is the fists and the list starts at 1, so the rifle, second in the
    /// list, is 2; without fists it is 1. A weapon missing from the list, or matching two different
    /// templates, gets the fallback id 5 and is reported as not mapped.
    /// </summary>
    [Theory]
    [InlineData("its default weapon on a skin with fists", true, 0, true)]
    [InlineData("a weapon it picked up", true, 5, false)]
    [InlineData("the second weapon of its list", true, 2, true)]
    [InlineData("the second weapon of a list without fists", false, 1, true)]
    [InlineData("a weapon its list holds under two templates", true, 5, false)]
    public void TheClonesWeaponIdNamesTheWeaponTheUnitHolds(string holding, bool fists, int expected, bool mapped)
    {
        var pistol = Weapon("pistol", "$$pistol", typeof(RaycastWeapon));
        var rifle = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        // Same name and key as the rifle but a separate template, which makes a held rifle
        // ambiguous once both are in the list.
        var twin = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        var skin = Skin(Entry(pistol), Entry(rifle), Entry(pistol));
        if (holding.Contains("two templates"))
        {
            skin.WeightedWeapons = [Entry(pistol), Entry(rifle), Entry(twin)];
        }
        skin.allow_fists = fists;
        var selector = Selector(Collection("army", skin));
        var fistsWeapon = Held(Weapon("fists", "$$fists"));
        var held = holding switch
        {
            "its default weapon on a skin with fists" => fistsWeapon,
            "a weapon it picked up" => Held(Weapon("axe", "$$axe")),
            _ => Held(rifle),
        };

        // The 5 passed in is the id that comes back when the held weapon cannot be mapped, so it
        // lies outside the ids of this three-weapon list.
        int id = SaveAI.ResolveCloneWeaponId(selector, held, fistsWeapon, 5, out bool mappedCurrentWeapon);

        Assert.Equal((expected, mapped), (id, mappedCurrentWeapon));
    }

    [Fact]
    public void TheEditorsCloneButtonClonesTheTargetElseTheSelectionAndOnlyInEditMode()
    {
        var first = rig.Rifleman(Spot);
        var second = rig.Rifleman(Spot + new Vector3(6f, 0f, 6f));
        var selection = new SceneObject("Selection").AddComponent<GrabItem>();
        var clone = CloneButton.Build(selection);
        var button = clone.button!;
        rig.Frames(1);
        Assert.False(button.Interactable);

        // Both a target and a selected unit are set, yet the click may add only one unit, from 2
        // to 3: the target is cloned instead of the selection, not along with it.
        selection.target = first.GetComponent<GrabAI>();
        selection.selectedUnits.Add(second.GetComponent<GrabAI>()!);
        rig.Frames(1);
        Assert.True(button.Interactable);
        button.Click();
        Assert.Equal(3, PlacementTestScene.Units().Count);

        // The pointer on the button targets nothing: the selection is cloned.
        selection.target = null;
        button.Click();
        var units = PlacementTestScene.Units();
        Assert.Equal(4, units.Count);
        Assert.Contains(units, u => Vector3.Distance(u.Transform.Position, second.Transform.Position + new Vector3(SaveAI.ClonePlacementDistance, 0f, 0f)) < 0.01f);

        GameState.DisableEditingMode();
        rig.Frames(1);
        Assert.False(button.SceneObject.ActiveSelf);
        // Called directly, because the button is hidden by now. The clone action must refuse
        // outside edit mode by itself, and without a message.
        clone.Clone();
        Assert.Equal(4, PlacementTestScene.Units().Count);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void ACounterpartNeedsALivePlayerAndTheLoadoutItKept()
    {
        var pawn = new SpawnRig(pawn: true, Collection("army", Skin())).Pawn!;

        // The loadout is kept when control is taken, which the pawn has not been.
        Assert.False(SaveAI.TrySpawnPlayerCounterpart(pawn, Spot, Quaternion.Identity, out var root));
        // The pawn still has no kept loadout, yet the second message is about the player being
        // unavailable. The check for a live player therefore comes before the check for the
        // loadout.
        pawn.health!.health = 0f;
        Assert.False(SaveAI.TrySpawnPlayerCounterpart(pawn, Spot, Quaternion.Identity, out _));

        Assert.Null(root);
        Assert.Equal([SaveAI.ReleaseSelectionMissingMessage, SaveAI.ReleaseUnavailableMessage], rig.Messages);
        Assert.Empty(PlacementTestScene.Units());
    }

    [Fact]
    public void ACounterpartWhoseCommitFailsIsDestroyedWithItsWeapon()
    {
        var model = rig.Rifleman(new Vector3(12f, 0f, 4f));
        var pawn = new SpawnRig(pawn: true, Collection("army", Skin())).Pawn!;
        var at = Spot + new Vector3(0f, 0f, 1f);

        // This overload is given the loadout, so the pawn needs none kept. The numbers come from a
        // real rifleman, which makes them valid for the unit template.
        Assert.True(SaveAI.TrySpawnPlayerCounterpart(pawn, at, Quaternion.Identity,
            model.css.collectionNum, model.css.skinID, model.css.wepID, 2, AiEnums.WalkBehaviour.Moving, out var root));

        var counterpart = root!.GetComponent<AI>()!;
        var weapon = counterpart.spawnWeapon!;
        // Until it is committed the counterpart is complete but dormant: inactive, at the scene
        // root, already placed, with its weapon as a child and every weapon renderer off. The
        // staging object used while building it must be gone.
        Assert.False(root.ActiveInHierarchy);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(at, root.Transform.Position);
        Assert.Same(root.Transform, weapon.Transform.Parent);
        Assert.All(weapon.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.False(r.Enabled));
        Assert.Empty(PlacementTestScene.Copies(ObjectList.StagingObjectName));

        // The player dies between spawn and commit, so the commit refuses. It does not clean up;
        // the caller has to roll back the root.
        pawn.health!.health = 0f;
        Assert.False(SaveAI.TryCommitPlayerCounterpart(pawn, root));
        SaveAI.RollbackPlayerCounterpart(root);
        rig.Frames(1);

        // The variables still refer to the old objects, so the check uses the engine's own ==
        // operator, which treats a destroyed object as null. Assert.Null would look at the
        // reference and fail.
        Assert.True(root == null);
        Assert.True(weapon == null);
        Assert.Empty(rig.Messages);
    }

    [Fact]
    public void ACommittedCounterpartWakesAndShowsItsWeaponOnceItHoldsIt()
    {
        var model = rig.Rifleman(new Vector3(12f, 0f, 4f));
        var pawn = new SpawnRig(pawn: true, Collection("army", Skin())).Pawn!;
        Assert.True(SaveAI.TrySpawnPlayerCounterpart(pawn, Spot, Quaternion.Identity,
            model.css.collectionNum, model.css.skinID, model.css.wepID, 2, AiEnums.WalkBehaviour.Moving, out var root));
        var counterpart = root!.GetComponent<AI>()!;
        var weapon = counterpart.spawnWeapon!;

        // Commit comes first and activation second. The frames after that give the unit time to
        // take up its weapon, which must be the very object spawned with it, now with a visible
        // renderer.
        Assert.True(SaveAI.TryCommitPlayerCounterpart(pawn, root));
        SaveAI.ActivatePlayerCounterpart(root);
        rig.Frames(3);

        Assert.True(root.ActiveInHierarchy);
        Assert.Same(weapon, counterpart.wc!.GetWeapon());
        Assert.Contains(weapon.SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true), r => r.Enabled);
        Assert.Null(root.GetComponent<ZombieReanimationWeaponReveal>());
    }

    private static GunWeapon Gun(AI unit)
    {
        // A unit's gun is its spawn weapon while that exists, otherwise the one its weapon
        // controller holds. The explicit != null also rejects a destroyed weapon, which ?? would
        // let through.
        var weapon = unit.spawnWeapon != null ? unit.spawnWeapon : unit.wc!.GetWeapon();
        return weapon!.GetComponent<GunWeapon>()!;
    }

    /// <summary>
    /// Gives a fresh instance of the template, so that the id lookup has to match a held copy to
    /// its template and cannot simply find the same object.
    /// </summary>
    private static Weapon Held(Transform template) =>
        SceneObject.Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity).GetComponent<Weapon>()!;

    // The look the unit's shown skin visual drew: its body material and, by category, which choices are worn.
    private static string Look(AI unit)
    {
        var look = unit.aLOD!.SceneObject.GetComponentInChildren<SkinRandomizer>()!;
        // Builds text such as "body | on off | off": the material name, then one group per
        // category. Order and gaps are kept, a missing choice reading as off, so equal strings
        // mean the same choices at the same places.
        var text = new System.Text.StringBuilder(look.skinRenderer?.SharedMaterial?.Name);
        foreach (var category in look.items ?? [])
        {
            text.Append(" |");
            foreach (var choice in category?.objs ?? [])
            {
                // ActiveSelf reads the choice's own switch, so the result does not depend on
                // whether a parent object is active.
                text.Append(choice != null && choice.SceneObject.ActiveSelf ? " on" : " off");
            }
        }
        return text.ToString();
    }
}
