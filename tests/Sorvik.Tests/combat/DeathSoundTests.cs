/*
 * Checks which sound identifier is picked for a voice type, with and without the extreme set.
 * Table installs a DeathSound with the given rows, and Picks asks the static selection 200 times
 * and returns the distinct results. The selection reads whichever table was indexed last, so a
 * test that calls Table replaces the default one installed by DeathRig.
 */
using Sorvik.Audio;
using Sorvik.Combat.Bodies;
using Sorvik.Core;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Combat;

/// <summary>Which voice a death cries out with.</summary>
public sealed class DeathSoundTests : IDisposable
{
    private readonly DeathRig rig = new();

    public void Dispose() => rig.Dispose();

    private static DeathSound Table(params DeathSound_Count[] rows)
    {
        var table = new Sorvik.Engine.Core.SceneObject("Table").AddComponent<DeathSound>();
        table.deathSounds = [.. rows];
        // Has to follow the assignment, since the index is built from the rows.
        table.SetupDeathSoundIndex();
        return table;
    }

    // 200 picks; after the first, a pick builds no identifier (a death allocates nothing for its voice).
    private static HashSet<string> Picks(Death_Sound_Type type, bool extreme)
    {
        var keys = new string?[200];
        Assert.True(DeathSound.SelectDeathSound(type, extreme, out keys[0]));
        Assert.Equal(0, AllocationCount.During(() =>
        {
            // The array exists before the measurement and the picks are written straight into it,
            // so the loop itself adds no allocation to the count.
            for (int i = 1; i < keys.Length; i++)
            {
                Assert.True(DeathSound.SelectDeathSound(type, extreme, out keys[i]));
            }
        }));
        return keys.Select(k => k!).ToHashSet();
    }

    [Fact]
    public void AZombieExtremeRequestPlaysTheNormalZombieSet() =>
        Assert.All(Picks(Death_Sound_Type.Zombie, extreme: true), k => Assert.Matches("^zombie_hurt_[0-3]$", k));

    [Fact]
    public void AHumanExtremeRequestWithoutExtremeRowsUsesTheSixBuiltInIdentifiers()
    {
        Table(new DeathSound_Count { category = Death_Sound_Type.Male, baseKey = "male_hurt", count = 4 },
            new DeathSound_Count { category = Death_Sound_Type.Female, baseKey = "female_hurt", count = 4, extremeBaseKey = "female_scream", extremeCount = 0 });
        // Set equality needs all six to turn up; with even picks, missing one in 200 tries is
        // practically impossible.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "male_hurt_extreme_" + i).ToHashSet(), Picks(Death_Sound_Type.Male, extreme: true));
        // The female row names an extreme key but has a count of 0, so it counts as having none
        // and female_scream is not used.
        Assert.All(Picks(Death_Sound_Type.Female, extreme: true), k => Assert.StartsWith("female_hurt_extreme_", k, StringComparison.Ordinal));
        Assert.All(Picks(Death_Sound_Type.Male, extreme: false), k => Assert.Matches("^male_hurt_[0-3]$", k));
    }

    [Fact]
    public void WithCountThreeAndOnlyTheLastIdentifierPresentEveryRequestPlaysIt()
    {
        var clip = Sorvik.Engine.Audio.AudioClip.Create("last_only_2", new float[64], 1, 22050);
        Sound.AddSound("last_only_2", 1f, SoundGroup.SFX, clip);
        // Must run after AddSound, so that the lookup knows the new clip.
        Sound.SetupStoreIndex();
        Table(new DeathSound_Count { category = Death_Sound_Type.Male, baseKey = "last_only", count = 3 });
        // A count of 3 stands for last_only_0 to last_only_2. The first two are not in the store,
        // so a pick that lands on them has to move on to the third.
        Assert.Equal(["last_only_2"], Picks(Death_Sound_Type.Male, extreme: false));
    }

    [Fact]
    public void ALaterTableReplacesTheWholeTableAndMissingRowsGiveNone()
    {
        Table(new DeathSound_Count { category = Death_Sound_Type.Female, baseKey = "female_hurt", count = 4 });
        // The default table of the rig has male voices, so a failure here shows that the new table
        // replaced it and was not merged.
        Assert.False(DeathSound.SelectDeathSound(Death_Sound_Type.Male, false, out _));
        Assert.Null(DeathSound.PlayDeathSound(Death_Sound_Type.Female, null, false));
    }
}
