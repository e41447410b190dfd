/*
 * Feeds hand-written save records to a fresh unit and checks what SaveAI.load restores. Record
 * builds the text, Load puts it on a new copy of the unit template, and the tests read the unit's
 * fields, one of them saving again to compare the zombie block.
 */
using Sorvik.Ai;
using Sorvik.Combat.Bodies.Zombies;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Saves;
using Sorvik.Tests.Combat;

namespace Sorvik.Tests.Zombies;

/// <summary>A saved risen zombie written and read back on the unit template: its punch, profile, health and identity.</summary>
public sealed class ZombieSaveTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static int ZombieCollection => SkinCollectionLibrary.Collections.ToList().FindIndex(c => c.zombifiesVictims);

    private static AI Load(string record)
    {
        var unit = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype);
        unit.GetComponent<SaveAI>()!.load(record);
        return unit.GetComponent<AI>()!;
    }

    /// <summary>
    /// The zombie block holds seven fields. In "1;3;1.5;0.8;0.1;300;250" they are the zombie flag,
    /// punch 3, melee scale 1.5, odds multiplier 0.8, odds addition 0.1, starting health 300 and
    /// health 250.
    /// </summary>
    private static string Record(string weapon, string zombieBlock) =>
        $"0;0;0;0;1;0;0;0;{ZombieCollection};1;{weapon};0;1;{zombieBlock};0";

    [Fact]
    public void ASavedZombieReloadsAsAZombieWithItsPunchProfileAndHealth()
    {
        var ai = Load(Record("9999", "1;3;1.5;0.8;0.1;300;250"));
        rig.Frames(1);

        Assert.True(ai.reanimatedZombieIdentity && ai.zombifiesVictims);
        Assert.Equal(Death_Sound_Type.Zombie, ai.deathSound);
        Assert.Equal(3, ZombieReanimationSpawner.GetZombiePunchNumber(ai.spawnWeapon != null ? ai.spawnWeapon : ai.weapon));
        Assert.Equal(9999, ai.css.wepID);
        Assert.Equal((1.5f, 0.8f, 0.1f), (ai.meleeStrengthScale, ai.dismemberment_odds_multiplier, ai.dismemberment_odds_addition));
        Assert.Equal((300f, 250f), (ai.health!.startingHealth, ai.health.health));

        // Written again, the record holds the same zombie block.
        string again = ai.GetComponent<SaveAI>()!.save();
        Assert.Contains(";1;3;1.5;0.8;0.1;300;250;", again);
        Assert.Empty(rig.Messages);
    }

    /// <summary>
    /// A melee scale of 0 spoils the profile, so all three profile values are replaced together,
    /// but the health fields after them, 180 and 90, must still be read.
    /// </summary>
    [Fact]
    public void AnInvalidSavedProfileTakesTheLegacyProfileAndStillReadsItsHealth()
    {
        var ai = Load(Record("9999", "1;2;0;1;0.2;180;90"));
        var legacy = ZombieInfection.GetLegacyZombieCombatProfile(ai.visual_mesh);

        Assert.Equal((legacy.MeleeStrengthScale, legacy.DismembermentOddsMultiplier, legacy.DismembermentOddsAddition),
            (ai.meleeStrengthScale, ai.dismemberment_odds_multiplier, ai.dismemberment_odds_addition));
        Assert.Equal((180f, 90f), (ai.health!.startingHealth, ai.health.health));
    }
}
