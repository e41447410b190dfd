/*
 * Keeps a record with modSound set in step with a source that other code can start and stop.
 * Adoption reads the source's pitch and takes over its playback; refreshing then compares the
 * source with the record's flags and adopts again when a silent source is heard. For an audio
 * interruption, capture has to run first, because it sets externalLoopRecoveryPending, which the
 * resume step needs before it restarts an external loop. The resume step also serves managed
 * records, going by their playing flag instead.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public sealed partial class WorldSound
{
    /// <summary>Takes over an external source that plays (or loops and plays when enabled) as this record's playback.</summary>
    public void AdoptExternalPlayback()
    {
        var source = selfSource;
        if (!modSound || !source || source!.Clip is null)
        {
            playing = false;
            return;
        }
        if (!playing)
        {
            float current = source.Pitch;
            // A pitch this record wrote itself already contains the emitter factor and time scale,
            // so reading it back as the base would apply them twice: base 1 with factor 0.5 writes
            // 0.5, and the next write would give 0.25.
            if (!(hasManagedSourcePitch && NearlyEqual(current, lastManagedSourcePitch)))
            {
                rndSoundPitch = current;
            }
            sourcePitchMultiplier = Sound.CaptureToyAiPitchMultiplier(source.Transform);
        }
        if (source.IsPlaying || source.IsVirtual || (source.Loop && source.PlayOnAwake))
        {
            // Only a change from stopped to playing advances the generation, so handles to a
            // playback already running stay valid.
            if (!playing)
            {
                AdvanceGeneration();
            }
            playing = true;
            staleStoppedSince = -1f;
            externalLoopWasActive = source.IsPlaying || source.IsVirtual;
            WriteEffectiveSourcePitch();
        }
        else
        {
            playing = false;
        }
    }

    /// <summary>Keeps an external record in step with its source.</summary>
    public void RefreshExternalPlaybackState()
    {
        var source = selfSource;
        if (!modSound || !source)
        {
            return;
        }
        if (source!.Clip is null || !source.Enabled || !source.SceneObject.ActiveInHierarchy)
        {
            playing = externalLoopWasActive = externalLoopRecoveryPending = false;
            return;
        }
        if (!source.Loop)
        {
            externalLoopRecoveryPending = false;
        }
        if (source.IsPlaying || source.IsVirtual)
        {
            externalLoopWasActive = true;
            if (!playing)
            {
                AdoptExternalPlayback();
            }
            return;
        }
        // With time stopped, silence does not mean the sound ended, so the playing flag is kept.
        if (Time.TimeScale <= 0f && playing)
        {
            return;
        }
        externalLoopWasActive = false;
        // A silent loop awaiting recovery still counts as playing.
        if (!(externalLoopRecoveryPending && Time.TimeScale > 0f))
        {
            playing = false;
        }
    }

    /// <summary>Marks an external record whose source is gone.</summary>
    public void MarkExternalSourceMissing()
    {
        playing = false;
        CancelEndChecks();
        CancelFade(false);
        externalLoopWasActive = externalLoopRecoveryPending = false;
        tracking = gunSound = trackedPositionValid = false;
        gunAudioBand = -1;
        staleStoppedSince = -1f;
        oneShotDeadline = -1f;
    }

    /// <summary>Notes whether an external loop was running, so it can be resumed after an audio interruption.</summary>
    public void CaptureExternalLoopForAudioRecovery(bool preserveExistingPending)
    {
        var source = selfSource;
        // Read before the branches below overwrite it, since the source may already have been
        // silenced.
        bool wasActive = externalLoopWasActive;
        bool setPending = false;
        if (modSound && source && source!.Loop && source.Clip is not null && source.Enabled && source.SceneObject.ActiveInHierarchy)
        {
            if (source.IsPlaying || source.IsVirtual)
            {
                externalLoopWasActive = true;
                setPending = true;
            }
            else if (Time.TimeScale <= 0f)
            {
                externalLoopWasActive = playing;
                setPending = playing;
            }
            else
            {
                externalLoopWasActive = false;
            }
            // A loop last seen running stays due for a restart although its source is silent now.
            if (wasActive && preserveExistingPending)
            {
                setPending = true;
            }
        }
        if (setPending)
        {
            externalLoopRecoveryPending = true;
        }
        else if (!preserveExistingPending)
        {
            externalLoopRecoveryPending = false;
        }
    }

    /// <summary>Restarts a loop that should be running after an interruption; false when it could not be restarted.</summary>
    public bool TryResumeLoopAfterInterruption()
    {
        var source = selfSource;
        if (!source || !source!.Loop || source.Clip is null || !source.Enabled || !source.SceneObject.ActiveInHierarchy)
        {
            externalLoopRecoveryPending = false;
            return true;
        }
        if (Time.TimeScale <= 0f)
        {
            // The pending flag is left set, so a call after time resumes can still restart the
            // loop.
            return true;
        }
        bool wanted = modSound ? externalLoopRecoveryPending : playing;
        if (source.IsPlaying || source.IsVirtual || !wanted)
        {
            if (!(source.IsPlaying || source.IsVirtual))
            {
                return true;
            }
            externalLoopRecoveryPending = false;
            return true;
        }
        source.Play();
        AdjustSpeed();
        if (!(source.IsPlaying || source.IsVirtual))
        {
            // The pending flag survives a failed start, which allows another try.
            return false;
        }
        externalLoopWasActive = true;
        externalLoopRecoveryPending = false;
        playing = true;
        return true;
    }

    /// <summary>
    /// The tolerance is relative, about 0.000001 at pitch 1. The tiny floor lets two zeros match
    /// under the strict comparison, as when a time scale of 0 wrote pitch 0.
    /// </summary>
    private static bool NearlyEqual(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8f * float.Epsilon);
}
