using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Scenery.Props;
using Sorvik.Tests.Combat;
using Xunit;

namespace Sorvik.Tests.Scenery;

/// <summary>
/// A piano over real frames with its ten notes in the sound table: a note on every hit, the tune started by the first
/// hit, paused and resumed by melee, worn down and stopped by the rest, and stopped with the piano.
/// </summary>
public sealed class DamagePianoSoundTests : IDisposable
{
    private readonly DeathRig rig = new();
    private readonly AudioClip tune = AudioClip.Create("rag", new float[22050 * 8], 1, 22050);

    public DamagePianoSoundTests()
    {
        var store = Sound.instance!.store!;
        for (int i = 1; i <= DamagePianoSound.NoteCount; i++)
        {
            store.AddSound("piano_" + i, 100f, SoundGroup.SFX, AudioClip.Create("piano_" + i, new float[22050], 1, 22050));
        }
        Sound.SetupStoreIndex();
    }

    public void Dispose() => rig.Dispose();

    private DamagePianoSound Piano(float health)
    {
        var o = new SceneObject("Piano");
        o.Transform.Position = new Vector3(1f, 0f, 0f);
        var piano = o.AddComponent<DamagePianoSound>();
        piano.fullMusic = tune;
        piano.ragTimePiano_health = health;
        return piano;
    }

    private static void Hit(DamagePianoSound piano, float damage, bool melee)
    {
        var p = new object?[10];
        p[0] = damage;
        p[1] = piano.Transform.Position + new Vector3(0f, 1f, 0.3f);
        p[2] = -Vector3.UnitZ;
        p[4] = piano.Transform;
        p[5] = melee;
        p[6] = 0f;
        p[7] = DismembermentStrength.Weakest;
        p[8] = Vector3.UnitZ;
        piano.take_damage(p);
    }

    // The notes sounding now, by name.
    private static List<string> Notes()
    {
        var sound = Sound.instance!;
        var heard = new List<string>();
        foreach (var ws in sound.worldSoundAll)
        {
            if (ws.playing && ws.selfSource!.Clip is { } clip && clip.Name.StartsWith("piano_", StringComparison.Ordinal))
            {
                heard.Add(clip.Name);
            }
        }
        return heard;
    }

    [Fact]
    public void The_first_hit_starts_the_looped_tune_on_the_piano_and_plays_one_note_at_the_hit()
    {
        var piano = Piano(100f);

        Hit(piano, 10f, melee: false);

        Assert.True(piano.TryGetOwnedWorldSound(out var played));
        Assert.Same(tune, played!.selfSource!.Clip);
        Assert.True(played.selfSource.Loop);
        var note = Assert.Single(Notes());
        Assert.InRange(int.Parse(note["piano_".Length..]), 1, 10);
        // The first hit starts the tune; it does not wear it.
        Assert.Equal(100f, piano.ragTimePiano_health);
    }

    [Fact]
    public void Melee_pauses_and_resumes_the_same_tune_bullets_wear_it_down_to_a_stop_and_notes_keep_playing()
    {
        var piano = Piano(30f);
        Hit(piano, 10f, melee: false);
        Assert.True(piano.TryGetOwnedWorldSound(out var tuneVoice));
        uint generation = piano.worldSoundGeneration;

        Hit(piano, 10f, melee: true);
        rig.Frames(3);
        Assert.True(tuneVoice!.selfSource!.IsPaused);
        // A paused tune is still the piano's: the next melee hit resumes it instead of starting a second one.
        Hit(piano, 10f, melee: true);
        Assert.Same(tuneVoice, piano.worldSound);
        Assert.Equal(generation, piano.worldSoundGeneration);
        Assert.True(tuneVoice.selfSource.IsPlaying);

        Hit(piano, 20f, melee: false);
        Assert.True(piano.TryGetOwnedWorldSound(out _));
        rig.Frames(10);
        // Hurt, the tune goes off pitch.
        Assert.NotEqual(1f, piano.currentPitch);
        Hit(piano, 15f, melee: false);
        Assert.False(piano.TryGetOwnedWorldSound(out _));
        Assert.False(tuneVoice.IsPlaybackActive(generation));
        Assert.Equal(5, Notes().Count);

        // Spent, the tune stays stopped; every later hit still plays its note.
        Hit(piano, 10f, melee: false);
        Hit(piano, 10f, melee: true);
        Assert.False(piano.TryGetOwnedWorldSound(out _));
        Assert.Equal(7, Notes().Count);
    }

    [Fact]
    public void Switching_the_piano_off_stops_its_tune()
    {
        var piano = Piano(100f);
        Hit(piano, 10f, melee: false);
        Assert.True(piano.TryGetOwnedWorldSound(out var voice));
        uint generation = piano.worldSoundGeneration;

        piano.Enabled = false;

        Assert.False(voice!.IsPlaybackActive(generation));
        Assert.Null(piano.worldSound);
    }
    [Fact]
    public void A_shot_dispatched_to_the_generated_piano_plays_a_note_and_starts_its_rag()
    {
        var o = Sorvik.Scenery.PropCatalog.Get("piano_upright").Spawn(0, new Vector3(0f, 0f, 2f), 180f);
        var piano = o.GetComponent<DamagePianoSound>()!;
        rig.Frames(1);
        var at = o.Transform.Position + new Vector3(0f, 1f, -0.3f);

        Sorvik.Combat.Notifier.TakeDamage(o.Transform, 30f, at, Vector3.UnitZ, null, o.Transform, false, 0f,
            DismembermentStrength.Weakest, -Vector3.UnitZ, null);

        Assert.Single(Notes());
        Assert.True(piano.TryGetOwnedWorldSound(out var rag));
        Assert.Equal("ragtime_piano", rag!.selfSource!.Clip!.Name);
    }
}
