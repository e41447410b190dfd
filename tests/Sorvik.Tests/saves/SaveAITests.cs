/*
 * Checks how a semicolon-separated record becomes a unit's place, loadout, team, zombie state and
 * coalition, and how a live unit turns back into text. A test typically builds a unit with Unit,
 * feeds a literal record to load, runs Frames where the unit must first settle, then compares
 * fields or the text from save. The tokens run index, position (3), rotation (4), collection,
 * skin, weapon, then optionally team, walk behaviour and further blocks. Records may stop early,
 * and several tests pin what a missing tail means. A plain Save ends its record after the
 * rotation.
 */
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Tests.Editor;
using Sorvik.Weapons;
using static Sorvik.Tests.Editor.LoadoutFixture;

namespace Sorvik.Tests.Saves;

/// <summary>A unit record written from a live unit and applied to a freshly made one.</summary>
public sealed class SaveAITests
{
    private readonly Transform rifle;
    /// <summary>
    /// Running time passed to the frame loop; it carries on across Frames calls, so a second call
    /// continues where the first stopped.
    /// </summary>
    private float clock;

    public SaveAITests()
    {
        // The reset runs first so that the rifle is made in the fresh engine state the test goes
        // on to use.
        EngineRuntime.Reset();
        rifle = Weapon("rifle", "$$rifle", typeof(RaycastWeapon));
    }

    private SpawnRig Unit(out SaveAI save)
    {
        var soldier = Skin(Entry(rifle));
        soldier.Team = AiEnums.Team.Ally;
        soldier.hp = 150f;
        // The same skin is listed twice, so skin tokens 0 and 1 both resolve. Its 150 hp is the
        // base of the 300 expected for zombies without usable saved health.
        var rig = new SpawnRig(Collection("army", soldier, soldier));
        save = rig.Root.AddComponent<SaveAI>();
        // load needs this link: a SaveAI without a controller throws, as
        // AUnitWithoutAControllerFailsWithAClearMessage shows.
        save.ai = rig.Ai;
        return rig;
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The clock is advanced inside the argument, so the first frame already sees 1/60 s
            // rather than 0.
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    [Fact]
    public void AnElevenTokenRecordPlacesTheUnitAndKeepsTheTemplatesTeam()
    {
        var rig = Unit(out var save);
        // Both values are set before the load to tell kept from overwritten: with no team token
        // the 2 survives, while a missing walk token turns Guarding into Moving.
        rig.Selector.teamID = 2;
        rig.Selector.walkBehaviour = AiEnums.WalkBehaviour.Guarding;

        save.load("0;4;0.5;-3;0;0;0;0;0;1;0");

        Assert.Equal(0, save.itemindex);
        Assert.Equal(new Vector3(4f, 0.5f, -3f), rig.Root.Transform.Position);
        // A zero rotation is no rotation at all: the unit stands upright.
        Assert.Equal(Quaternion.Identity, rig.Root.Transform.Rotation);
        // The last three tokens, 0;1;0, are collection, skin and weapon; the 2 is the selector's
        // own team.
        Assert.Equal((0, 1, 0, 2), (rig.Selector.collectionNum, rig.Selector.skinID, rig.Selector.wepID, rig.Selector.teamID));
        Assert.Equal(AiEnums.WalkBehaviour.Moving, rig.Selector.walkBehaviour);
        Assert.Equal(AiEnums.Team.Team2, rig.Tp.team);
        Assert.NotNull(rig.Selector.currentRoot);
    }

    [Fact]
    public void AUnitWrittenAfterItsFirstFrameReadsBackToTheSameRecord()
    {
        var rig = Unit(out var save);
        // Team token 3 gives Team3 and walk token 2 gives Guarding. The z of 1E+07 also pins the
        // number format, since the text must come back character for character.
        save.load("0;-1.25;2;1E+07;0;0;1;0;0;1;0;3;2;0;0;0");
        Frames(2);
        // The mesh reference is gone after the first frames, so the record written below cannot
        // depend on it.
        Assert.Null(rig.Ai.visual_mesh);

        string text = save.save();

        Assert.Equal("0;-1.25;2;1E+07;0;0;1;0;0;1;0;3;2;0;0;0", text);
        Assert.Equal(AiEnums.Team.Team3, rig.Tp.team);
        var again = Unit(out var copy);
        copy.load(text);
        Assert.Equal(rig.Root.Transform.Position, again.Root.Transform.Position);
        Assert.Equal(AiEnums.WalkBehaviour.Guarding, again.Selector.walkBehaviour);
    }

    [Theory]
    [InlineData("0;-1.25;2;1E+07;0.70710677;0;0.70710677;0;0;1;0;3;2;0;0;0")]
    [InlineData("0;1E-05;-0.69;123456.8;1;0;0;0;0;1;0;1;0;0;0;0")]
    public void ThePlaySnapshotWritesLaterTheTextTheUnitHadWhenItWasTaken(string record)
    {
        var rig = Unit(out var save);
        save.load(record);
        Frames(2);
        string atPlay = save.save();

        // The snapshot is taken before the changes below and turned into text after them, so it
        // must hold its own values instead of reading the live unit late.
        var snapshot = save.Snapshot();
        // The battle moves the unit and changes its team before the restore writes the record.
        rig.Root.Transform.Position = new Vector3(50f, 1f, 50f);
        rig.Ai.css.teamID = 4;

        Assert.True(snapshot.IsUnit);
        Assert.Equal(atPlay, snapshot.ToText());
        // Guards the check above: if the live record had not changed, equal texts would prove
        // nothing about the snapshot.
        Assert.NotEqual(atPlay, save.save());
    }

    [Fact]
    public void AUnitSavedInTheFrameItWasMadeWritesTheLoadoutItIsAboutToTake()
    {
        Unit(out var save);
        // No frame runs between load and save, so the loadout has to come from what was requested.
        // The 13-token input is written back with 16 tokens, the three missing ones as zeros.
        save.load("0;1;2;3;1;0;0;0;0;1;0;5;0");
        Assert.EndsWith(";0;1;0;5;0;0;0;0", save.save());
    }

    [Fact]
    public void ALoadoutThatCannotBeSpawnedFailsTheRecord()
    {
        Unit(out var save);
        // The team token 7 is what sets this record apart from those that load; the failure
        // surfaces as an exception from load itself.
        var e = Assert.Throws<InvalidOperationException>(() => save.load("0;0;0;0;1;0;0;0;0;0;0;7"));
        Assert.Equal("Saved AI skin configuration could not be spawned.", e.Message);
    }

    /// <summary>
    /// The last two tokens of a block are starting health and current health. Current health is
    /// clamped to 0..starting: 500 becomes 200, -5 becomes 0 and 80 stays. With no block, or with a
    /// starting health of -1, both become 2 × 150 = 300.
    /// </summary>
    [Theory]
    [InlineData(";1;1;0;200;500", 200f, 200f)]
    [InlineData(";1;1;0;200;-5", 200f, 0f)]
    [InlineData(";1;1;0;200;80", 200f, 80f)]
    // Without usable saved health the zombie gets twice its skin's health.
    [InlineData("", 300f, 300f)]
    [InlineData(";0;1;0;-1;10", 300f, 300f)]
    public void AZombieGetsItsSavedHealthClampedOrTwiceItsOwn(string block, float starting, float health)
    {
        var rig = Unit(out var save);
        save.load("0;0;0;0;1;0;0;0;0;0;0;0;1;1;0" + block);

        Assert.True(rig.Ai.reanimatedZombieIdentity);
        Assert.Equal(starting, rig.Health.startingHealth);
        Assert.Equal(health, rig.Health.health);
    }

    [Fact]
    public void ZombieFlagZeroClearsTheZombieStateAndNoFlagKeepsIt()
    {
        var rig = Unit(out var save);
        // The state is set beforehand in both halves: a record ending at the walk token leaves it
        // alone, while an explicit 0 in the next token clears it.
        rig.Ai.reanimatedZombieIdentity = true;
        save.load("0;0;0;0;1;0;0;0;0;0;0;0;1");
        Assert.True(rig.Ai.reanimatedZombieIdentity);

        var other = Unit(out var second);
        other.Ai.reanimatedZombieIdentity = true;
        second.load("0;0;0;0;1;0;0;0;0;0;0;0;1;0;0;0");
        Assert.False(other.Ai.reanimatedZombieIdentity);
    }

    [Fact]
    public void AZombieWithoutAPunchWeaponFails()
    {
        Unit(out var save);
        // The weapon token 9999 matches no weapon of the skin, and for a zombie record that is
        // reported as a missing punch.
        var e = Assert.Throws<InvalidOperationException>(() => save.load("0;0;0;0;1;0;0;0;0;0;9999;0;1;1;0;1;1;0;100;100;0"));
        Assert.Equal("Saved reanimated zombie has no valid authored ZombiePunch.", e.Message);
    }

    [Fact]
    public void ACoalitionGivesTheUnitItsAlliedTeamAndTheMasksTeams()
    {
        var rig = Unit(out var save);
        // Masks carry one bit per team number: bit 9 is Axis, bit 20 Insurgent and, in the hate
        // mask, bit 8 Ally. The 9 before the masks is the unit's own team and wins over team token
        // 0.
        ulong friends = (1UL << 9) | (1UL << 20);
        save.load("0;0;0;0;1;0;0;0;0;0;0;0;1;0;0;1;9;" + friends + ";" + (1UL << 8));

        Assert.Equal(AiEnums.Team.Axis, rig.Tp.team);
        Assert.Equal(new[] { AiEnums.Team.Axis, AiEnums.Team.Insurgent }, rig.Ai.friend!.OrderBy(t => t));
        Assert.Equal(new[] { AiEnums.Team.Ally }, rig.Ai.hate);
    }

    [Fact]
    public void AConvertedUnitIsWrittenWithItsCoalitionAndReadsBackOnTheSameSide()
    {
        var rig = Unit(out var save);
        ulong friends = (1UL << 9) | (1UL << 20);
        string record = "0;0;0;0;1;0;0;0;0;0;0;0;1;0;0;1;9;" + friends + ";" + (1UL << 8);
        save.load(record);
        Frames(2);

        string text = save.save();

        Assert.Equal(record, text);
        var again = Unit(out var copy);
        copy.load(text);
        Assert.Equal(AiEnums.Team.Axis, again.Tp.team);
        Assert.Equal(new[] { AiEnums.Team.Ally }, again.Ai.hate);
        // The coalition can be captured from the health component of the reloaded unit, with both
        // masks unchanged, so a further save would not lose it.
        Assert.True(ZivozuConvertedActor.TryCapture(again.Ai.health, out var coalition));
        Assert.Equal(new ZivozuCoalitionData(AiEnums.Team.Axis, friends, 1UL << 8), coalition);
    }

    [Fact]
    public void AUnitWithoutAControllerFailsWithAClearMessage()
    {
        var save = new SceneObject("Broken").AddComponent<SaveAI>();
        var e = Assert.Throws<InvalidOperationException>(() => save.load("0;0;0;0;1;0;0;0;0;0;0"));
        Assert.Equal("Saved AI has no AI controller.", e.Message);
    }

    [Fact]
    public void APlainObjectKeepsItsPlaceThroughItsRecord()
    {
        var crate = new SceneObject("Crate");
        var save = crate.AddComponent<Save>();
        save.itemindex = 17;
        crate.Transform.SetPositionAndRotation(new Vector3(1.5f, -2f, 3f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));
        string record = save.save();
        Assert.StartsWith("17;1.5;-2;3;", record);

        var copy = new SceneObject("Crate copy");
        var load = copy.AddComponent<Save>();
        load.load(record);
        Assert.Equal(new Vector3(1.5f, -2f, 3f), copy.Transform.Position);
        // Rotations are compared by dot product, as the trip through text and normalising may
        // change the last digits; 1 means the same rotation.
        Assert.True(Quaternion.Dot(crate.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);

        // An older record holds the index alone: the object stays where the catalogue spawned it.
        load.load("17");
        Assert.Equal(new Vector3(1.5f, -2f, 3f), copy.Transform.Position);
        // A zero rotation becomes the identity instead of NaN; an unreadable pose is refused.
        load.load("17;0;0;0;0;0;0;0");
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        var e = Assert.Throws<FormatException>(() => load.load("17;1;x;3;1;0;0;0"));
        Assert.Equal("Invalid saved item pose.", e.Message);
    }
}
