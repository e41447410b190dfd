using System.Numerics;
using Sorvik.Audio;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Props;

/// <summary>
/// A piano that answers every hit with a random note at the hit point and plays a looping tune from its body.
/// The first hit starts the tune; melee hits pause and resume it; every other hit wears the tune's health down,
/// detuning it the more it is hurt, until it stops. Notes keep sounding on every hit after that.
/// </summary>
public sealed class DamagePianoSound : TakeDamage
{
    /// <summary>Number of note clips, "piano_1" to "piano_10".</summary>
    public const int NoteCount = 10;

    /// <summary>Level of the tune, dB.</summary>
    public const float TuneDb = 130f;

    /// <summary>Where the tune plays from, in the piano's own space.</summary>
    public static readonly Vector3 TuneOffset = new(0f, 1f, 0f);

    /// <summary>Health of the tune: damage it takes before it stops. Default 0 (the first wearing hit stops it).</summary>
    public float ragTimePiano_health;

    /// <summary>The tune's health just before the latest hit.</summary>
    public float ragTimePiano_startHealth;

    /// <summary>The looping tune, or none (no tune starts).</summary>
    public AudioClip? fullMusic;

    /// <summary>The playing tune, or none.</summary>
    public WorldSound? worldSound;

    /// <summary>The tune's playback generation when it started; 0 without one.</summary>
    public uint worldSoundGeneration;

    /// <summary>The tune's smoothed pitch. Default 1.</summary>
    public float currentPitch = 1f;

    /// <summary>Rate of the pitch smoothing, per second. Default 10.</summary>
    public float smoothingSpeed = 10f;

    // The tune was worn down to its stop: a piano shot to pieces stays silent but for its notes, rather than
    // starting the tune afresh on the next hit and stopping it again on the one after.
    private bool tuneSpent;

    private static readonly string[] NoteNames = MakeNoteNames();

    private static string[] MakeNoteNames()
    {
        var names = new string[NoteCount];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = "piano_" + (i + 1);
        }
        return names;
    }

    /// <summary>The receiver entry: damage (slot 0), point (1) and melee flag (5) of a payload of at least nine slots.</summary>
    public override void take_damage(object?[] arr)
    {
        if (arr is null || arr.Length < 9 || !SceneryHit.TryReadUnchecked(arr, out var hit) || arr[1] is not Vector3)
        {
            return;
        }
        take_damage(hit.Amount, hit.Point, hit.Direction, hit.Part, arr[5] is true, hit.Normal);
    }

    /// <summary>
    /// A hit: starts, pauses, resumes or wears the tune as the hit is melee or not, then plays a random note at
    /// <paramref name="position"/> (world) with a pitch between 0.8 and 1.2.
    /// </summary>
    public void take_damage(float dmg, Vector3 position, Vector3 damage_direction, Transform? hit, bool isMelee, Vector3 normal)
    {
        if (!float.IsFinite(dmg))
        {
            return;
        }
        if (ragTimePiano_health > 0f)
        {
            ragTimePiano_startHealth = ragTimePiano_health;
        }
        if (TryGetOwnedWorldSound(out var tune))
        {
            if (isMelee)
            {
                var source = tune!.selfSource!;
                if (source.IsPlaying)
                {
                    source.Pause();
                }
                else
                {
                    source.UnPause();
                }
            }
            else
            {
                ragTimePiano_health -= dmg;
                if (ragTimePiano_health <= 0f)
                {
                    StopOwnedWorldSound();
                    tuneSpent = true;
                }
            }
        }
        else if (!tuneSpent)
        {
            worldSound = Sound.PlaySound_SFX(fullMusic, TuneDb, Transform, TuneOffset, Vector3.Zero, true, AudioVoiceCategory.InScene);
            worldSoundGeneration = worldSound is not null ? worldSound.PlaybackGeneration : 0u;
        }
        // Which note and its pitch are cosmetic: they draw from the sound's own stream, not the battle's.
        int n = Math.Min((int)(Sound.CosmeticValue() * NoteCount), NoteCount - 1);
        var note = Sound.PlaySoundInScene(NoteNames[n], null, Vector3.Zero, position, 1f, false);
        float pitch = 0.8f + 0.4f * Sound.CosmeticValue();
        if (note is not null)
        {
            note.adjustPitch(pitch);
        }
        SceneryBroken.pianoNotes++;
    }

    protected override void Update()
    {
        if (!(ragTimePiano_health < ragTimePiano_startHealth) || !TryGetOwnedWorldSound(out var tune))
        {
            return;
        }
        float ratio = ragTimePiano_startHealth == 0f ? -1f : ragTimePiano_health / ragTimePiano_startHealth;
        float a = ratio < 0f ? 0.5f : 0.5f + 0.5f * MathF.Min(ratio, 1f);
        float lo = -(1f - a), hi = 0.25f * (1f - a);
        float offset = lo + (hi - lo) * Sound.CosmeticValue();
        currentPitch += (1f + offset - currentPitch) * Math.Clamp(Time.DeltaTime * smoothingSpeed, 0f, 1f);
        tune!.adjustPitch(currentPitch);
    }

    /// <summary>
    /// The tune while this piano still owns it: the voice exists, still plays the playback it started, and is
    /// playing or paused by a melee hit. Otherwise forgets it and answers false.
    /// </summary>
    public bool TryGetOwnedWorldSound(out WorldSound? sound)
    {
        sound = worldSound;
        // A tune paused by a melee hit still belongs to the piano: the next melee hit resumes it rather than
        // starting a second tune over a voice left paused for good.
        if (sound is not null && sound && sound.PlaybackGeneration == worldSoundGeneration && worldSoundGeneration != 0u
            && (sound.IsPlaying || (sound.IsRuntimePlaybackActive && sound.selfSource is { } s && s && s.IsPaused)))
        {
            return true;
        }
        sound = null;
        worldSound = null;
        worldSoundGeneration = 0u;
        return false;
    }

    /// <summary>Ends the tune this piano owns (its loop switched off) and forgets it in any case.</summary>
    public void StopOwnedWorldSound()
    {
        if (TryGetOwnedWorldSound(out var tune))
        {
            if (tune!.selfSource is { } source && source)
            {
                source.Loop = false;
            }
            tune.ForceEnd(worldSoundGeneration);
        }
        worldSound = null;
        worldSoundGeneration = 0u;
    }

    protected override void OnDisable() => StopOwnedWorldSound();

    protected override void OnDestroy() => StopOwnedWorldSound();
}
