/*
 * Loads the generated sound table and checks its format, its size and the ids that must be in it.
 * One test walks all rows, a theory looks up required ids through a freshly built Sound service,
 * and the last checks that the maps' ambience clips can be found. The engine is reset around each
 * test because the service is reached through static members.
 */
using Sorvik.Audio;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Audio;

/// <summary>The generated sound table holds what the game and later work play, and every clip is sound data.</summary>
public sealed class SoundContentTests : IDisposable
{
    public SoundContentTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void Every_row_has_a_short_mono_clip_and_the_set_stays_small()
    {
        var table = SoundLibrary.LoadContentTable();
        Assert.NotEmpty(table.sounds!);
        long bytes = 0;
        foreach (var row in table.sounds!)
        {
            Assert.NotNull(row!.sound);
            // One channel at 22,050 Hz is required of the rows, so the size sum below can count
            // samples without regard to channels.
            Assert.Equal((1, 22050), (row.sound!.Channels, row.sound.Frequency));
            // The piano's looping tune is the one piece of music among the effects.
            Assert.InRange(row.sound.Length, 0.05f, row.name == "ragtime_piano" ? 20.01f : 8.01f);
            Assert.InRange(row.dB, 0f, 170f);
            // Counted as 16-bit samples, two bytes each: an 8 s clip adds 352,800 bytes. The long
            // factor keeps the product out of int range limits.
            bytes += row.sound.Samples * 2L;
        }
        Assert.True(bytes < 20L * 1024 * 1024, $"{bytes} bytes of audio");
    }

    /// <summary>
    /// Ids are built from families and surfaces with suffix 0, so only the first variant is
    /// demanded. The hurt sounds are demanded from 0 to 5, the ricochets from 1 to 5.
    /// </summary>
    public static TheoryData<string> RequiredIds()
    {
        var ids = new TheoryData<string>();
        foreach (var family in new[] { "bolt_rifle", "semi_rifle", "assault_rifle", "smg", "mg", "pistol", "revolver", "shotgun" })
        {
            ids.Add($"gun_{family}_0");
        }
        foreach (var surface in new[] { "default", "flesh", "dirt", "metal", "stone", "water", "wood", "glass", "fabric", "plastic" })
        {
            ids.Add($"impact_{surface}_0");
        }
        for (int i = 1; i <= 5; i++)
        {
            ids.Add("ricochet_" + i);
        }
        for (int i = 0; i <= 5; i++)
        {
            ids.Add("male_hurt_extreme_" + i);
            ids.Add("female_hurt_extreme_" + i);
        }
        foreach (var id in new[] { "male_hurt_0", "female_hurt_0", "zombie_hurt_0", "zombie_hurt_extreme_0", "blade_swing_0",
            "blade_hit_flesh_0", "blade_hit_metal_0", "blade_hit_wood_0", "reload_mag_in", "bolt_close", "pump_back", "shell_insert" })
        {
            ids.Add(id);
        }
        return ids;
    }

    [Theory]
    [MemberData(nameof(RequiredIds))]
    public void The_table_holds_the_sound(string id)
    {
        var root = new SceneObject("SoundPlayer");
        Sound.Build(root);
        Assert.True(Sound.HasSound(id));
        // Shots must also carry the GUN group, so this reads the row itself, which HasSound does
        // not expose.
        if (id.StartsWith("gun_", StringComparison.Ordinal))
        {
            Assert.Equal(SoundGroup.GUN, Sound.instance!.store!.sounds!.First(r => r!.name == id)!.group);
        }
    }

    [Fact]
    public void Every_map_ambience_clip_exists()
    {
        foreach (var map in BuiltInMaps.All)
        {
            Assert.NotEmpty(map.Ambience);
            foreach (var a in map.Ambience)
            {
                Assert.NotNull(SoundLibrary.GetClip(a.clip));
            }
        }
        // The table must also be listed among the content files, not merely be loadable.
        Assert.Contains(SoundLibrary.TablePath, ContentFolder.Files);
    }
}
