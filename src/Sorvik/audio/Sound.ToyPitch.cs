using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

// The toy army's raised pitch of computer-controlled units' sounds.
public sealed partial class Sound
{
    /// <summary>The presentation scale of the toy army as damage sources record it.</summary>
    public const float ToyArmyPresentationScale = 0.2f;

    /// <summary>True when <paramref name="source"/> belongs to a computer-controlled unit (its weapon, controller, body or corpse).</summary>
    public static bool HasAiSoundOwnership(Transform? source) =>
        source is not null && source && ToyAiSoundSources.Sources is { } sources && sources.HasAiSoundOwnership(source);

    /// <summary>
    /// The pitch factor of an emitter: the factor stamped on it or a parent; else, with toy army on,
    /// <see cref="ToyAiPitchMultiplier"/> for a computer-controlled unit's emitter and 1 for the controlled player's
    /// or anything else; 1 with toy army off.
    /// </summary>
    public static float CaptureToyAiPitchMultiplier(Transform? source)
    {
        if (source is null || !source)
        {
            return 1f;
        }
        if (source.SceneObject.GetComponentInParent<ToyAiAudioSourceSnapshot>(true) is { HasSnapshot: true } stamp)
        {
            return stamp.PitchMultiplier;
        }
        if (ToyAiSoundSources.Sources is not { ToyArmyEnabled: true } sources || sources.IsControlledPlayer(source))
        {
            return 1f;
        }
        return sources.HasAiSoundOwnership(source) ? ToyAiPitchMultiplier : 1f;
    }

    /// <summary>
    /// The pitch factor of a recorded damage source: when it was captured, <see cref="ToyAiPitchMultiplier"/> for
    /// a computer-controlled source at the toy army's presentation scale (within 0.0001), else 1, whatever the
    /// cheat is now; otherwise that of <paramref name="fallbackSource"/>.
    /// </summary>
    public static float CaptureToyAiPitchMultiplier(bool sourceCaptured, float battlePresentationScale, bool wasAiSource, Transform? fallbackSource)
    {
        if (!sourceCaptured)
        {
            return CaptureToyAiPitchMultiplier(fallbackSource);
        }
        return wasAiSource && MathF.Abs(battlePresentationScale - ToyArmyPresentationScale) <= 1e-4f ? ToyAiPitchMultiplier : 1f;
    }

    /// <summary>Stamps the pitch factor of <paramref name="source"/> on an effect; nothing for none.</summary>
    public static void StampToyAiAudioSource(SceneObject? effect, Transform? source)
    {
        if (effect is not null && effect)
        {
            StampToyAiAudioSource(effect, CaptureToyAiPitchMultiplier(source));
        }
    }

    /// <summary>Stamps a captured pitch factor on an effect (its snapshot is added when missing); nothing for none.</summary>
    public static void StampToyAiAudioSource(SceneObject? effect, float capturedPitchMultiplier)
    {
        if (effect is null || !effect)
        {
            return;
        }
        var stamp = effect.GetComponent<ToyAiAudioSourceSnapshot>() ?? effect.AddComponent<ToyAiAudioSourceSnapshot>();
        stamp.Set(capturedPitchMultiplier);
    }

    /// <summary>Stamps the pitch factor of a recorded damage source (else of <paramref name="fallbackSource"/>) on an effect.</summary>
    public static void StampToyAiAudioSource(SceneObject? effect, bool sourceCaptured, float battlePresentationScale, bool wasAiSource, Transform? fallbackSource)
    {
        if (effect is not null && effect)
        {
            StampToyAiAudioSource(effect, CaptureToyAiPitchMultiplier(sourceCaptured, battlePresentationScale, wasAiSource, fallbackSource));
        }
    }

    /// <summary>Gives a playing sound the pitch factor of its emitter; nothing for none.</summary>
    public static void ApplyToyAiPitch(WorldSound? worldSound, Transform? source)
    {
        if (worldSound is not null && worldSound)
        {
            worldSound.SetSourcePitchMultiplier(CaptureToyAiPitchMultiplier(source));
        }
    }

    /// <summary>Gives a playing sound a captured pitch factor; nothing for none.</summary>
    public static void ApplyToyAiPitch(WorldSound? worldSound, float capturedPitchMultiplier)
    {
        if (worldSound is not null && worldSound)
        {
            worldSound.SetSourcePitchMultiplier(capturedPitchMultiplier);
        }
    }

    /// <summary>
    /// Re-pitches running sounds after the toy army or the controlled player changed: a map package's sound from
    /// its source unless it is a running one-shot, a pooled sound only while it loops and plays, from the object it
    /// follows. One-shots keep the factor they started with.
    /// </summary>
    public static void RefreshToyAiLoopPitch()
    {
        var s = instance;
        if (s is null || !s)
        {
            return;
        }
        var snapshot = s.SnapshotActiveSounds();
        for (int i = 0; i < snapshot.Count; i++)
        {
            var ws = snapshot[i];
            if (ws is null || !ws || ws.selfSource is not { } source || !source)
            {
                continue;
            }
            if (ws.modSound)
            {
                if (!(ws.playing && !source.Loop))
                {
                    ApplyToyAiPitch(ws, source.Transform);
                }
            }
            else if (source.Loop && ws.playing)
            {
                ApplyToyAiPitch(ws, ws.tracker is { } tracker && tracker ? tracker.Parent : null);
            }
        }
        snapshot.Clear();
    }
}
