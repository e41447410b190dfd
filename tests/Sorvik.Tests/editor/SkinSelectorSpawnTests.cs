/*
 * Follows SkinSelector.spawn from the chosen collection, skin, team and weapon to the finished
 * unit. Each test sets these choices on a SpawnRig, spawns, and reads the result from the unit's
 * team, AI, health, band and weapon components. spawn(false) shows a body that can be changed
 * again, while spawn(true) makes the real unit, settling random skins and weapons. Some effects,
 * such as removing old objects and taking a weapon in hand, show only after the frame loop has
 * run, so those tests step frames before they look.
 */
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Editor;

public sealed class SkinSelectorSpawnTests
{
    private readonly Transform rifle;
    private readonly Transform pistol;
    /// <summary>
    /// Running game time, carried over between calls of Frames so that time does not jump back
    /// within a test.
    /// </summary>
    private float clock;

    /// <summary>
    /// The weapons are made after the reset so that they belong to the fresh engine state and not
    /// to the one being cleared.
    /// </summary>
    public SkinSelectorSpawnTests()
    {
        EngineRuntime.Reset();
        rifle = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
        pistol = Weapon("pistol", "$$pistol", typeof(RaycastWeapon));
    }

    /// <summary>
    /// Builds a new skin on each call, so a test can change one soldier without touching the other.
    /// The weights 3 and 1 make both weapons drawable, with the rifle favoured.
    /// </summary>
    private Skin Soldier()
    {
        var s = Skin(Entry(rifle, 3), Entry(pistol, 1));
        s.Team = AiEnums.Team.Ally;
        s.Hate = [AiEnums.Team.Axis];
        s.Friend = [AiEnums.Team.Ally];
        s.AttackBehaviour = AiEnums.AttackBehaviour.Defensive;
        s.hp = 150f;
        return s;
    }

    /// <summary>Two soldiers and a random skin drawing between them.</summary>
    private SkinCollection Army()
    {
        var random = Skin();
        random.random_index = [0, 1];
        return Collection("army", Soldier(), Soldier(), random);
    }

    /// <summary>
    /// Steps the loop at 60 frames per second and advances the clock before each frame.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    /// <summary>
    /// 7 and -1 are the first values on either side of the range. The selector must refuse before
    /// it changes anything, which is why the root, the previous collection and the weapon are
    /// checked too.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void ATeamOverrideOutsideZeroToSixIsRefusedAndBuildsNothing(int team)
    {
        var rig = new SpawnRig(Army());
        rig.Selector.teamID = team;

        Assert.False(rig.Selector.spawn(true));

        Assert.Contains($"Cannot spawn SkinSelector 'Unit': team override index {team} is outside the configured range 0-6.", rig.Messages);
        Assert.Null(rig.Selector.currentRoot);
        Assert.Equal(-1, rig.Selector.prevCollectionNum);
        Assert.Null(rig.Ai.spawnWeapon);
    }

    [Fact]
    public void TeamOverrideThreeMakesAnAggressiveTeam3UnitThatHatesEveryOtherTeam()
    {
        var rig = new SpawnRig(Army());
        rig.Selector.teamID = 3;

        Assert.True(rig.Selector.spawn(true));

        // The override replaces team, friends, hate list and behaviour of the skin, which was a
        // defensive Ally soldier.
        Assert.Equal(AiEnums.Team.Team3, rig.Tp.team);
        Assert.Equal(AiEnums.AttackBehaviour.Aggresive, rig.Ai.ab);
        Assert.Equal([AiEnums.Team.Team3], rig.Ai.friend!);
        Assert.Equal(41, rig.Ai.hate.Count);
        Assert.DoesNotContain(AiEnums.Team.None, rig.Ai.hate);
        Assert.DoesNotContain(AiEnums.Team.Team3, rig.Ai.hate);
        Assert.Contains(AiEnums.Team.Team1, rig.Ai.hate);
        // The hate list is also kept in the static array for team 3, with the same 41 entries as
        // the unit's.
        Assert.Equal(41, AiEnums.team3_hate!.Length);
        Assert.Equal(3, rig.Band.ShownIndex);
        Assert.Same(rig.Band.mats[3], rig.Band.rend!.SharedMaterial);
        Assert.True(rig.Band.rend.SceneObject.ActiveSelf);
        // The unit must be registered under the overriding team, since others would otherwise look
        // for it among the Allies.
        Assert.Contains(rig.Tp, AiRegister.team_dictionary[AiEnums.Team.Team3]);
    }

    [Fact]
    public void TeamZeroKeepsTheSkinsOwnTeamsAndBehaviour()
    {
        var rig = new SpawnRig(Army());

        Assert.True(rig.Selector.spawn(true));

        Assert.Equal(AiEnums.Team.Ally, rig.Tp.team);
        Assert.Equal([AiEnums.Team.Axis], rig.Ai.hate);
        Assert.Equal([AiEnums.Team.Ally], rig.Ai.friend!);
        Assert.Equal(AiEnums.AttackBehaviour.Defensive, rig.Ai.ab);
        Assert.Equal(150f, rig.Health.health);
        // Without an override no band is shown: the index is -1 and the renderer is off.
        Assert.Equal(-1, rig.Band.ShownIndex);
        Assert.False(rig.Band.rend!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASkinChangeSwitchesTheShownVisualAndACollectionChangeRebuildsTheBodyFromSkinZero()
    {
        var small = Collection("small", Soldier());
        var rig = new SpawnRig(Army(), small);
        var s = rig.Selector;
        Assert.True(s.spawn(false));
        var first = s.currentRoot!;
        Assert.Equal(["skin0"], rig.ActiveVisuals());

        s.skinID = 1;
        Assert.True(s.spawn(false));
        // Within one collection the body is kept and only the visible child changes, so references
        // to the root stay valid.
        Assert.Same(first, s.currentRoot);
        Assert.Equal(["skin1"], rig.ActiveVisuals());

        // Skin 1 does not exist in the small collection: without preserving it, the change restarts at skin 0.
        s.collectionNum = 1;
        Assert.True(s.spawn(false));
        // Destruction takes effect when a frame runs; the old body could not be checked as
        // destroyed right after the spawn.
        Frames(1);
        Assert.NotSame(first, s.currentRoot);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, s.skinID);
        Assert.Equal(1, s.prevCollectionNum);
        Assert.Equal(["skin0"], rig.ActiveVisuals());

        // Keeping an out-of-range skin across a change is refused before anything is taken down.
        s.collectionNum = 0;
        s.skinID = 5;
        var shown = s.currentRoot;
        Assert.False(s.spawn(false, preserveSelectedSkin: true));
        Assert.Contains("Cannot spawn SkinSelector 'Unit': skin index 5 is outside collection 'army' range 0-2.", rig.Messages);
        Assert.Same(shown, s.currentRoot);
        Assert.Equal(["skin0"], rig.ActiveVisuals());
    }

    [Fact]
    public void ARealSpawnReplacesARandomSkinByADrawnOneAndKeepsOnlyItsVisual()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            // A new seed for each rig lets the random skin draw differ, and the twelve runs
            // together must reach both soldiers.
            GameRandom.InitState(seed);
            var rig = new SpawnRig(Army());
            rig.Selector.skinID = 2;

            Assert.True(rig.Selector.spawn(true));
            Frames(1);

            int skin = rig.Selector.skinID;
            Assert.InRange(skin, 0, 1);
            drawn.Add(skin);
            var body = rig.Selector.currentRoot!;
            // What remains is the drawn visual and the bone root. The unused visuals are
            // destroyed, which again needs the frame above.
            Assert.Equal(2, body.ChildCount);
            Assert.Equal("skin" + skin, body.GetChild(0).Name);
            Assert.Equal("BoneRoot", body.GetChild(1).Name);
        }
        Assert.Equal([0, 1], drawn.Order());
    }

    [Fact]
    public void WeaponIdZeroOnAFistsSkinGivesNoWeaponAndKeepsZero()
    {
        var rig = new SpawnRig(Army());

        Assert.True(rig.Selector.spawn(true));
        // Two frames give the unit time to pick up a weapon, so finding none shows that it was
        // given none.
        Frames(2);

        Assert.Null(rig.Ai.spawnWeapon);
        Assert.Null(rig.Wc.GetWeapon());
        Assert.Equal(0, rig.Ai.css.wepID);
        // The selector component is gone from the finished unit, so tests read its last values
        // through the reference held by the rig.
        Assert.Null(rig.Root.GetComponent<SkinSelector>());
    }

    [Fact]
    public void WeaponIdRandomGivesAWeightedWeaponInHandAndKeepsTheIndexOfTheWeaponDrawn()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 10; seed++)
        {
            GameRandom.InitState(seed);
            var rig = new SpawnRig(Army());
            rig.Selector.wepID = SkinSelector.RandomWeaponIndex;

            Assert.True(rig.Selector.spawn(true));
            // The weapon has to be read before the frames run, because the unit then takes it in
            // hand and clears spawnWeapon.
            var weapon = rig.Ai.spawnWeapon!;
            Assert.NotNull(weapon);
            // With fists, the rifle (first distinct name) is index 1 and the pistol 2.
            Assert.Equal(weapon.name == "$$rifle" ? 1 : 2, rig.Selector.wepID);
            seen.Add(weapon.name);

            Frames(2);
            Assert.Same(weapon, rig.Wc.GetWeapon());
            Assert.True(weapon.SceneObject.ActiveInHierarchy);
            Assert.Same(rig.Wc.weaponHolderRight, weapon.Transform.Parent);
            Assert.Null(rig.Ai.spawnWeapon);
        }
        Assert.Equal(["$$pistol", "$$rifle"], seen.Order());
    }

    /// <summary>
    /// Each code has a different high bit, which sends it to the global or to the collection
    /// lookup. Both fail for the entry 1 named here, and each has its own warning.
    /// </summary>
    [Theory]
    [InlineData(0x20000001, "Could not resolve global weapon id 536870913; falling back to Random.")]
    [InlineData(0x40000001, "Could not resolve collection weapon id 1073741825 for collection 'army'; falling back to Random.")]
    public void AnUnresolvableWeaponCodeWarnsAndStillSpawnsWithARandomWeapon(int code, string warning)
    {
        var rig = new SpawnRig(Army());
        rig.Selector.wepID = code;

        Assert.True(rig.Selector.spawn(true));

        Assert.Contains(warning, rig.Messages);
        Assert.NotNull(rig.Ai.spawnWeapon);
        // The bad code is replaced by the index of the weapon drawn, 1 for the rifle or 2 for the
        // pistol.
        Assert.InRange(rig.Selector.wepID, 1, 2);
    }

    [Fact]
    public void OnlyASkinWithAVisibleDecalTintReplacesTheSurfaceMaterial()
    {
        var plain = Soldier();
        plain.matOverride = MaterialBase.MaterialName.Metal;
        var tinted = Soldier();
        tinted.matOverride = MaterialBase.MaterialName.Flesh_Green;
        tinted.decalTint = new Color(0.2f, 0.6f, 0.1f);

        var a = new SpawnRig(Collection("plain", plain));
        var original = a.Root.GetComponent<ObjMaterial>();
        Assert.True(a.Selector.spawn(true));
        // Without a visible tint the existing component stays and only takes on the skin's
        // material.
        Assert.Same(original, a.Root.GetComponent<ObjMaterial>());
        Assert.IsNotType<ObjMaterialTint>(original);
        Assert.Equal(MaterialBase.MaterialName.Metal, original!.ObjMat);

        var b = new SpawnRig(Collection("tinted", tinted));
        Assert.True(b.Selector.spawn(true));
        // Single makes sure the tinted component replaces the plain one; with both present a
        // lookup could return the old surface.
        var tint = Assert.Single(b.Root.GetComponents<ObjMaterial>());
        var t = Assert.IsType<ObjMaterialTint>(tint);
        Assert.True(t.hasOverrides);
        Assert.Equal(tinted.decalTint, t.FleshTint);
        Assert.Equal(MaterialBase.MaterialName.Flesh_Green, t.ObjMat);
    }

    [Fact]
    public void APreviewNeverMovesTheBattleRandomStream()
    {
        var rig = new SpawnRig(Army());
        rig.Selector.UIModel = true;
        rig.Selector.skinID = 2;
        // The state is recorded after the rig is built and seeded, so that only the preview spawns
        // can change it.
        GameRandom.InitState(42);
        var before = GameRandom.CurrentState;

        for (int i = 0; i < 5; i++)
        {
            Assert.True(rig.Selector.spawn(false, preserveSelectedSkin: true));
        }

        Assert.Equal(before, GameRandom.CurrentState);
        // A depth of zero shows that each preview closed the random scope it opened, so later
        // draws use the battle stream again.
        Assert.Equal(0, rig.Selector.previewRandomScopeDepth);
        // The preview keeps every visual and the loadout's random skin.
        Assert.Equal(2, rig.Selector.skinID);
        // Three skin visuals and the bone root make four children, of which a single visual is
        // active.
        Assert.Equal(4, rig.Selector.currentRoot!.ChildCount);
        Assert.Single(rig.ActiveVisuals());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADrawnSkinThatMustBeArmedButWeighsNothingArmsAPawnOnlyAndOnlyThePawnIsForcedToFullDetail(bool pawn)
    {
        // Both weights are zero, so the weighted draw yields nothing, and the skin does not allow
        // fists either. This leads to the case where pawn and AI unit part ways.
        var armed = Skin(Entry(rifle, 0), Entry(pistol, 0));
        armed.allow_fists = false;
        armed.Team = AiEnums.Team.Police;
        armed.Friend = [AiEnums.Team.Police];
        var random = Skin();
        random.random_index = [0];
        var rig = new SpawnRig(pawn, Collection("police", armed, random));
        rig.Selector.skinID = 1;
        rig.Selector.wepID = SkinSelector.RandomWeaponIndex;

        Assert.True(rig.Selector.spawn(true));

        var lod = rig.Selector.currentRoot!.SceneObject.GetComponent<Sorvik.Graphics.Lod.AutomaticLOD>()!;
        Assert.Equal(AiEnums.Team.Police, rig.Tp.team);
        if (pawn)
        {
            Assert.NotNull(rig.Pawn!.weapon);
            Assert.Equal([AiEnums.Team.Police], rig.Pawn.friend!);
            Assert.Equal(0, lod.override_lod);
            // The pawn gets a weapon but its index stays at Random, whereas the AI unit falls back
            // to index 0 with no weapon.
            Assert.Equal(SkinSelector.RandomWeaponIndex, rig.Selector.wepID);
        }
        else
        {
            Assert.Null(rig.Ai.spawnWeapon);
            Assert.Equal(-1, lod.override_lod);
            Assert.Equal(0, rig.Selector.wepID);
        }
        Assert.Equal(0, rig.Selector.skinID);
    }
}
