using System.Numerics;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The record of one voice. A managed record sits on a pooled object with its own audio source: the pool leases
/// it to a play, which configures and starts it, and takes it back when the playback ends. An external record
/// (<see cref="modSound"/>) watches a source a map package brought along and is never pooled. Handles stay safe
/// to keep: every lease and start advances <see cref="playbackGeneration"/>, and the operations that take a
/// generation act only while it still matches. Main thread only.
/// </summary>
public sealed partial class WorldSound : Component
{
    /// <summary>Grace added to every one-shot deadline, in seconds.</summary>
    public const float OneShotCompletionGrace = 0.05f;

    /// <summary>External source of a map package.</summary>
    public bool modSound;

    /// <summary>Routed by distance band to the gun mixer groups.</summary>
    public bool gunSound;

    /// <summary>The voice category the play gave.</summary>
    public AudioVoiceCategory voiceCategory;

    /// <summary>Maximum distance set by the play, in metres.</summary>
    public float maxDistance;

    /// <summary>The volume the play asked for; restored when a fade is cancelled with restore and after release.</summary>
    public float defaultVolume = 1f;

    /// <summary>The positional audio source.</summary>
    public AudioSource? selfSource;

    /// <summary>This voice's own roll-off curve, rewritten for a distance the shared curve cache has no room for.</summary>
    internal AudioCurve? ownRolloffCurve;

    /// <summary>The source's transform.</summary>
    public Transform? selfTransform;

    /// <summary>Auxiliary transform parented to the object the sound follows.</summary>
    public Transform? tracker;

    /// <summary>The tracker this record created.</summary>
    public Transform? ownedTracker;

    /// <summary>The sound follows its tracker.</summary>
    public bool tracking;

    /// <summary>A playback is running (the record's own view).</summary>
    public bool playing;

    /// <summary>Incremented by every lease and start; after 4294967295 it continues at 1, never 0.</summary>
    public uint playbackGeneration;

    public bool externalLoopWasActive;
    public bool externalLoopRecoveryPending;
    public bool trackedPositionValid;
    public Vector3 trackedPosition;

    /// <summary>Current gun band: 0 near, 1 middle, 2 far; -1 none yet.</summary>
    public int gunAudioBand = -1;

    public float gunNearDistanceSqr;
    public float gunMidDistanceSqr;

    /// <summary>Real time a finished one-shot was first seen still leased; -1 none.</summary>
    public float staleStoppedSince = -1f;

    /// <summary>Scaled game time a one-shot is due to end; -1 none.</summary>
    public float oneShotDeadline = -1f;

    public int managedActiveIndex = -1;
    public int trackedActiveIndex = -1;
    public int gunActiveIndex = -1;
    public int externalActiveIndex = -1;

    /// <summary>Base pitch of the playback.</summary>
    public float rndSoundPitch = 1f;

    /// <summary>Pitch factor of the emitter, 0.01..3.</summary>
    public float sourcePitchMultiplier = 1f;

    public float lastManagedSourcePitch = 1f;
    public bool hasManagedSourcePitch;

    /// <summary>Near limit, middle limit and maximum distance of a gun sound; zero for others.</summary>
    public Vector3 gunD;

    // Scheduled end check: bumping the token cancels every check scheduled before.
    internal int endCheckToken;

    // The running fade: a handle (its token) and its state.
    internal int fadeToken;
    internal bool fadeRunning;
    internal bool fadeStarted;
    internal float fadeDuration;
    internal float fadeElapsed;
    internal float fadeStartVolume;
    internal int fadeListIndex = -1;

    /// <summary>The current generation.</summary>
    public uint PlaybackGeneration => playbackGeneration;

    /// <summary>Playing, a source exists, and the source plays or is virtual, or the time scale is exactly 0.</summary>
    public bool IsPlaying => playing && selfSource && (selfSource!.IsPlaying || selfSource.IsVirtual || Time.TimeScale == 0f);

    /// <summary>The generation is the current one and <see cref="IsPlaying"/>.</summary>
    public bool IsPlaybackActive(uint generation) => generation == playbackGeneration && IsPlaying;

    /// <summary>The record's own playing flag.</summary>
    public bool IsRuntimePlaybackActive => playing;

    /// <summary>Managed, playing, with a source that does not loop.</summary>
    public bool IsStaleOneShotCandidate => !modSound && playing && selfSource && !selfSource!.Loop;

    /// <summary>Follows its parent: tracking, and not a one-shot gun sound (those are placed once).</summary>
    public bool RequiresRuntimeTracking => tracking && (!gunSound || !selfSource || selfSource!.Loop);

    /// <summary>max(|base pitch x emitter factor|, 0.01).</summary>
    internal float Speed => MathF.Max(MathF.Abs(rndSoundPitch * sourcePitchMultiplier), 0.01f);

    /// <summary>Base pitch x emitter factor.</summary>
    public float EffectivePlaybackPitch => rndSoundPitch * sourcePitchMultiplier;

    /// <summary>Advances the generation (the pool calls it when it hands the record out).</summary>
    public void BeginManagedLease() => AdvanceGeneration();

    internal void AdvanceGeneration()
    {
        playbackGeneration = playbackGeneration == uint.MaxValue ? 1u : playbackGeneration + 1u;
    }

    /// <summary>Ends the playback at once, silencing the source.</summary>
    public void ForceEnd() => FinishPlayback(true);

    /// <summary>Ends the playback only while <paramref name="expectedGeneration"/> is still the current one.</summary>
    public void ForceEnd(uint expectedGeneration)
    {
        if (expectedGeneration == playbackGeneration)
        {
            FinishPlayback(true);
        }
    }

    /// <summary>Finishes a playback whose one-shot has run out, to be released.</summary>
    public void QueueCompletedPlaybackForRelease() => FinishPlayback(false);

    /// <summary>Finishes the playback because the scene is being cleaned up.</summary>
    public void QueueForSceneCleanup() => FinishPlayback(false);

    protected override void OnDestroy() => Sound.DestroySound(this);
}
