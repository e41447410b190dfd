using Sorvik.Audio;
using Sorvik.Combat.Bodies;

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
        table.SetupDeathSoundIndex();
        return table;
    }

    private static HashSet<string> Picks(Death_Sound_Type type, bool extreme)
    {
        var picks = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            Assert.True(DeathSound.SelectDeathSound(type, extreme, out var key));
            picks.Add(key!);
        }
        return picks;
    }

    [Fact]
    public void AZombieExtremeRequestPlaysTheNormalZombieSet() =>
        Assert.All(Picks(Death_Sound_Type.Zombie, extreme: true), k => Assert.Matches("^zombie_hurt_[0-3]$", k));

    [Fact]
    public void AHumanExtremeRequestWithoutExtremeRowsUsesTheSixBuiltInIdentifiers()
    {
        Table(new DeathSound_Count { category = Death_Sound_Type.Male, baseKey = "male_hurt", count = 4 },
            new DeathSound_Count { category = Death_Sound_Type.Female, baseKey = "female_hurt", count = 4, extremeBaseKey = "female_scream", extremeCount = 0 });
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "male_hurt_extreme_" + i).ToHashSet(), Picks(Death_Sound_Type.Male, extreme: true));
        Assert.All(Picks(Death_Sound_Type.Female, extreme: true), k => Assert.StartsWith("female_hurt_extreme_", k, StringComparison.Ordinal));
        Assert.All(Picks(Death_Sound_Type.Male, extreme: false), k => Assert.Matches("^male_hurt_[0-3]$", k));
    }

    [Fact]
    public void WithCountThreeAndOnlyTheLastIdentifierPresentEveryRequestPlaysIt()
    {
        var clip = Sorvik.Engine.Audio.AudioClip.Create("last_only_2", new float[64], 1, 22050);
        Sound.AddSound("last_only_2", 1f, SoundGroup.SFX, clip);
        Sound.SetupStoreIndex();
        Table(new DeathSound_Count { category = Death_Sound_Type.Male, baseKey = "last_only", count = 3 });
        Assert.Equal(["last_only_2"], Picks(Death_Sound_Type.Male, extreme: false));
    }

    [Fact]
    public void ALaterTableReplacesTheWholeTableAndMissingRowsGiveNone()
    {
        Table(new DeathSound_Count { category = Death_Sound_Type.Female, baseKey = "female_hurt", count = 4 });
        Assert.False(DeathSound.SelectDeathSound(Death_Sound_Type.Male, false, out _));
        Assert.Null(DeathSound.PlayDeathSound(Death_Sound_Type.Female, null, false));
    }
}
