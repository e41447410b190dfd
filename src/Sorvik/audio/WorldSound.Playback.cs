using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public sealed partial class WorldSound
{
    /// <summary>Starts the configured playback: random base pitch, one-shot deadline and its end check.</summary>
    public void Play()
    {
        var source = selfSource;
        if (playing || !source || !source!.IsActiveAndEnabled || (!modSound && Sound.ManagedPlaybackBlocked))
        {
            return;
        }
        CancelEndChecks();
        CancelFade(false);
        source.Volume = defaultVolume;
        playing = true;
        AdvanceGeneration();
        staleStoppedSince = -1f;
        oneShotDeadline = -1f;
        if (source.Clip is null)
        {
            EndPlay();
            return;
        }
        adjustPitch(0.9f + 0.2f * Sound.CosmeticValue());
        if (!source.Loop)
        {
            oneShotDeadline = Time.GameTime + source.Clip.Length / Speed + OneShotCompletionGrace;
        }
        source.Play();
        AdjustSpeed();
        Sound.NotifyPlaybackStarted(this);
        if (!source.Loop)
        {
            ScheduleEndCheck(GetNextEndCheckDelay());
        }
    }

    /// <summary>Writes base pitch x emitter factor x time scale to the source and remembers it.</summary>
    public void WriteEffectiveSourcePitch()
    {
        var source = selfSource;
        if (!source)
        {
            return;
        }
        source!.Pitch = rndSoundPitch * sourcePitchMultiplier * MathF.Max(Time.TimeScale, 0f);
        lastManagedSourcePitch = source.Pitch;
        hasManagedSourcePitch = true;
    }

    /// <summary>Sets the base pitch, keeping a running one-shot's remaining time consistent.</summary>
    public void adjustPitch(float timeScale_1_Pitch) => ChangePitch(timeScale_1_Pitch, setsBase: true);

    /// <summary>Sets the emitter's pitch factor (0.01..3; 1 for a value that is not finite or positive).</summary>
    public void SetSourcePitchMultiplier(float multiplier) => ChangePitch(multiplier, setsBase: false);

    private void ChangePitch(float value, bool setsBase)
    {
        float now = Time.GameTime;
        float remaining = oneShotDeadline >= 0f ? MathF.Max(oneShotDeadline - now, 0f) : 0f;
        float oldSpeed = Speed;
        if (setsBase)
        {
            rndSoundPitch = float.IsFinite(value) ? value : 1f;
        }
        else
        {
            sourcePitchMultiplier = float.IsFinite(value) && value > 0f ? Math.Clamp(value, 0.01f, 3f) : 1f;
        }
        WriteEffectiveSourcePitch();
        var source = selfSource;
        if (playing && source && source!.Clip is not null && !source.Loop && oneShotDeadline >= 0f)
        {
            oneShotDeadline = now + remaining * oldSpeed / Speed;
            CancelEndChecks();
            ScheduleEndCheck(GetNextEndCheckDelay());
        }
    }

    /// <summary>Pauses the source while the time scale is 0 or less; otherwise re-pitches and unpauses it.</summary>
    public void AdjustSpeed()
    {
        var source = selfSource;
        if (!source)
        {
            FinishPlayback(true);
            return;
        }
        if (Time.TimeScale <= 0f)
        {
            source!.Pause();
            return;
        }
        WriteEffectiveSourcePitch();
        if (source!.IsPaused)
        {
            source.UnPause();
        }
    }

    /// <summary>Sets the one-shot deadline from the clip time left, when there is none yet.</summary>
    public void EnsureOneShotDeadline()
    {
        var source = selfSource;
        if (oneShotDeadline >= 0f || !source || source!.Clip is null || source.Loop)
        {
            return;
        }
        float length = source.Clip.Length;
        float remaining = Math.Clamp(length - source.Time, 0f, length);
        oneShotDeadline = Time.GameTime + remaining / Speed + OneShotCompletionGrace;
    }

    /// <summary>Seconds (scaled) until the next end check should run.</summary>
    public float GetNextEndCheckDelay()
    {
        var source = selfSource;
        if (!source || source!.Clip is null)
        {
            return 0.25f;
        }
        if (oneShotDeadline >= 0f)
        {
            return MathF.Max(oneShotDeadline - Time.GameTime, 0.05f);
        }
        return MathF.Max((source.Clip.Length - source.Time) / Speed + 0.02f, 0.25f);
    }

    /// <summary>The scheduled end check of a one-shot.</summary>
    public void EndPlay()
    {
        if (!playing)
        {
            return;
        }
        var source = selfSource;
        if (!source || source!.Clip is null)
        {
            FinishPlayback(true);
            return;
        }
        if (source.Loop)
        {
            return;
        }
        EnsureOneShotDeadline();
        float now = Time.GameTime;
        bool audible = source.IsPlaying && !source.IsVirtual;
        if (Time.TimeScale <= 0f || (oneShotDeadline >= 0f && now < oneShotDeadline))
        {
            ScheduleEndCheck(GetNextEndCheckDelay());
        }
        else if (oneShotDeadline >= 0f || !(source.IsPlaying || source.IsVirtual))
        {
            if (!audible)
            {
                FinishPlayback(false);
            }
            else
            {
                ScheduleEndCheck(0.1f);
            }
        }
        else
        {
            ScheduleEndCheck(GetNextEndCheckDelay());
        }
    }

    internal void ScheduleEndCheck(float delay) => Sound.ScheduleEndCheck(this, delay);

    /// <summary>Cancels every scheduled end check.</summary>
    internal void CancelEndChecks() => endCheckToken++;

    /// <summary>
    /// Ends the playback: flags and deadline cleared, end checks and fade cancelled, optionally silenced at once;
    /// a managed record is queued for release, an external one has its source stopped and reset.
    /// </summary>
    public void FinishPlayback(bool silenceImmediately)
    {
        playing = false;
        staleStoppedSince = -1f;
        oneShotDeadline = -1f;
        CancelEndChecks();
        CancelFade(false);
        var source = selfSource;
        if (silenceImmediately && source)
        {
            source!.Volume = 0f;
        }
        Sound.NotifyPlaybackStopped(this);
        if (!modSound)
        {
            Sound.EndSound(this);
            return;
        }
        if (source)
        {
            if (source!.IsPlaying || source.IsVirtual)
            {
                source.Stop();
            }
            source.Clip = null;
            source.Pitch = 1f;
            source.Volume = defaultVolume;
        }
        rndSoundPitch = 1f;
        lastManagedSourcePitch = 1f;
        hasManagedSourcePitch = false;
    }

    /// <summary>The pool's finalisation of a released record: stopped, reset and ready for another play.</summary>
    public void ReleaseAudioReference()
    {
        playing = false;
        Sound.NotifyPlaybackStopped(this);
        oneShotDeadline = -1f;
        staleStoppedSince = -1f;
        CancelEndChecks();
        CancelFade(false);
        PrepareForPool();
        var source = selfSource;
        if (source)
        {
            if (source!.IsPlaying || source.IsVirtual || source.IsPaused)
            {
                source.Stop();
            }
            source.Clip = null;
            source.Pitch = 1f;
            source.Volume = defaultVolume;
        }
    }

    /// <summary>Puts the record and its source back to the pool's idle settings; the generation is kept.</summary>
    public void PrepareForPool()
    {
        playing = false;
        CancelEndChecks();
        CancelFade(false);
        rndSoundPitch = sourcePitchMultiplier = lastManagedSourcePitch = 1f;
        tracking = modSound = gunSound = hasManagedSourcePitch = false;
        externalLoopWasActive = externalLoopRecoveryPending = trackedPositionValid = false;
        voiceCategory = AudioVoiceCategory.EverythingElse;
        gunAudioBand = -1;
        gunNearDistanceSqr = gunMidDistanceSqr = 0f;
        staleStoppedSince = -1f;
        oneShotDeadline = -1f;
        var source = selfSource;
        if (source)
        {
            source!.Priority = 224;
            source.Loop = false;
            source.DopplerLevel = 0f;
            source.OutputAudioMixerGroup = null;
            source.Pitch = 1f;
        }
        if (tracker && selfTransform)
        {
            tracker!.SetParent(selfTransform, worldPositionStays: false);
            tracker.LocalPosition = System.Numerics.Vector3.Zero;
            tracker.LocalRotation = System.Numerics.Quaternion.Identity;
            tracker.LocalScale = System.Numerics.Vector3.One;
        }
    }
}
