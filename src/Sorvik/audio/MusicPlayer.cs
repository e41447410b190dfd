using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// Plays a list of music clips on its own audio source in shuffled cycles: every clip once per cycle, 1.0 s of
/// silence between tracks, and a new cycle never opens with the clip that closed the last one. The silence and
/// every retry run on real time, so music goes on while the game is paused. When the device or the application
/// was interrupted the current clip is restarted, retried every 0.1 s until it plays. The source always carries
/// the Music priority. Main thread only.
/// </summary>
public sealed partial class MusicPlayer : Component
{
    /// <summary>Seconds of silence between two tracks (real time).</summary>
    public const float BetweenTrackDelay = 1.0f;

    /// <summary>Seconds of real time between two attempts to restart a refused or interrupted track.</summary>
    public const float RestartRetryDelay = 0.1f;

    private static readonly List<MusicPlayer> enabledPlayers = new();

    /// <summary>The clips to play; missing entries are skipped.</summary>
    public AudioClip?[]? clips { get; set; }

    /// <summary>The current cycle: the clips still to play, front first.</summary>
    public List<AudioClip?> clip_ordered { get; } = new();

    /// <summary>The source the music plays on; taken from this object when not set.</summary>
    public AudioSource? aSource { get; set; }

    /// <summary>Seconds of real time before the next action; 0.3 for a new player, never below 0 once created.</summary>
    public float pauseTime { get; set; } = 0.3f;

    /// <summary>The clip started last.</summary>
    public AudioClip? lastClip { get; private set; }

    /// <summary>True while the current clip is to be restarted.</summary>
    public bool playbackRecoveryRequested { get; private set; }

    /// <summary>True while the application is paused (the player then does nothing).</summary>
    public bool applicationPaused { get; private set; }

    /// <summary>True once a track was started (or the source already played when the player was made).</summary>
    public bool trackWasStarted { get; private set; }

    /// <summary>True while the silence between tracks runs.</summary>
    public bool waitingBetweenTracks { get; private set; }

    /// <summary>True while a track was handed to the source but its start is not yet confirmed.</summary>
    public bool queuedTrackAwaitingStart { get; private set; }

    /// <summary>Asks the current track to be restarted, when one was started and no silence runs.</summary>
    public void RequestPlaybackRecovery()
    {
        if (!trackWasStarted || waitingBetweenTracks)
        {
            return;
        }
        playbackRecoveryRequested = true;
        pauseTime = MathF.Min(MathF.Max(pauseTime, 0f), RestartRetryDelay);
    }

    /// <summary>Asks every enabled player for <see cref="RequestPlaybackRecovery"/> (the audio controller's recovery).</summary>
    public static void RequestPlaybackRecoveryAll()
    {
        for (int i = 0; i < enabledPlayers.Count; i++)
        {
            enabledPlayers[i].RequestPlaybackRecovery();
        }
    }

    /// <summary>Takes the source from this object when none is set; true when there is one.</summary>
    public bool EnsureAudioSource()
    {
        if (aSource is null || !aSource)
        {
            aSource = GetComponent<AudioSource>();
        }
        return aSource is not null && aSource;
    }

    /// <summary>Gives the source the Music category's priority.</summary>
    public void ApplyMusicPriority() => AudioVoicePriorityPolicy.Apply(aSource, AudioVoiceCategory.Music);

    protected override void Awake()
    {
        EnsureAudioSource();
        ApplyMusicPriority();
        pauseTime = MathF.Max(pauseTime, 0f);
        trackWasStarted = aSource is not null && (aSource.IsPlaying || aSource.IsVirtual);
    }

    protected override void OnEnable()
    {
        AudioEngine.ConfigurationChanged += OnConfigurationChanged;
        Application.PauseChanged += OnPauseChanged;
        Application.FocusChanged += OnFocusChanged;
        enabledPlayers.Add(this);
        EnsureAudioSource();
        ApplyMusicPriority();
    }

    protected override void OnDisable()
    {
        AudioEngine.ConfigurationChanged -= OnConfigurationChanged;
        Application.PauseChanged -= OnPauseChanged;
        Application.FocusChanged -= OnFocusChanged;
        enabledPlayers.Remove(this);
    }

    protected override void Update()
    {
        if (applicationPaused || !EnsureAudioSource())
        {
            return;
        }
        var source = aSource!;
        ApplyMusicPriority();
        if (!(source.IsPlaying || source.IsVirtual))
        {
            if (trackWasStarted && !waitingBetweenTracks && !playbackRecoveryRequested)
            {
                waitingBetweenTracks = true;
                pauseTime = BetweenTrackDelay;
            }
            // Music is not paused with the game: the countdown runs on real time.
            pauseTime = MathF.Max(0f, pauseTime - Time.UnscaledDeltaTime);
            if (pauseTime > 0f)
            {
                return;
            }
            if (!playbackRecoveryRequested || source.Clip is null)
            {
                playbackRecoveryRequested = false;
                PlayNextTrack();
                return;
            }
            source.Play();
            if (!(source.IsPlaying || source.IsVirtual))
            {
                pauseTime = RestartRetryDelay;
                return;
            }
        }
        CommitQueuedTrackIfStarted();
        playbackRecoveryRequested = false;
        trackWasStarted = true;
        waitingBetweenTracks = false;
    }

    /// <summary>Starts the cycle's next clip (refilling an empty cycle); a refused start is retried 0.1 s later.</summary>
    public void PlayNextTrack()
    {
        while (clip_ordered.Count > 0 && clip_ordered[0] is null)
        {
            clip_ordered.RemoveAt(0);
        }
        if (clip_ordered.Count == 0)
        {
            RefillPlaylist();
        }
        bool started = false;
        if (clip_ordered.Count > 0 && EnsureAudioSource())
        {
            var source = aSource!;
            var next = clip_ordered[0]!;
            source.Clip = next;
            source.Loop = false;
            queuedTrackAwaitingStart = true;
            source.Play();
            if (!(source.IsPlaying || source.IsVirtual))
            {
                playbackRecoveryRequested = true;
                pauseTime = RestartRetryDelay;
                return;
            }
            clip_ordered.RemoveAt(0);
            lastClip = next;
            queuedTrackAwaitingStart = false;
            trackWasStarted = true;
            waitingBetweenTracks = false;
            started = true;
            CountStart(next);
        }
        if (!started && clip_ordered.Count == 0)
        {
            // Nothing to play: the empty cycle is refilled after the next silence.
            waitingBetweenTracks = true;
        }
        pauseTime = BetweenTrackDelay;
    }

    /// <summary>Confirms a track whose start was refused at first but that plays now: it leaves the cycle and counts as the last clip.</summary>
    public void CommitQueuedTrackIfStarted()
    {
        if (!queuedTrackAwaitingStart || !EnsureAudioSource())
        {
            return;
        }
        var playing = aSource!.Clip;
        if (clip_ordered.Count > 0 && ReferenceEquals(clip_ordered[0], playing))
        {
            clip_ordered.RemoveAt(0);
        }
        else
        {
            clip_ordered.Remove(playing);
        }
        lastClip = playing;
        queuedTrackAwaitingStart = false;
        CountStart(playing);
    }

    /// <summary>A new cycle: every present clip once, shuffled, never opening with the clip started last.</summary>
    public void RefillPlaylist()
    {
        clip_ordered.Clear();
        var all = clips;
        if (all is null)
        {
            return;
        }
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] is not null)
            {
                clip_ordered.Add(all[i]);
            }
        }
        for (int k = clip_ordered.Count; k >= 2; k--)
        {
            int j = ShuffleIndex(k);
            (clip_ordered[k - 1], clip_ordered[j]) = (clip_ordered[j], clip_ordered[k - 1]);
        }
        if (clip_ordered.Count >= 2 && ReferenceEquals(clip_ordered[0], lastClip))
        {
            (clip_ordered[0], clip_ordered[1]) = (clip_ordered[1], clip_ordered[0]);
        }
    }

    private void OnConfigurationChanged(bool deviceWasChanged) => RequestPlaybackRecovery();

    private void OnPauseChanged(bool paused)
    {
        applicationPaused = paused;
        if (!paused)
        {
            RequestPlaybackRecovery();
        }
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            RequestPlaybackRecovery();
        }
    }
}
