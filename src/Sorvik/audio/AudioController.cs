using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The start-up audio singleton ("StartupSettings/AudioController"): applies the volume settings to the listener
/// and the mixer, gives scene audio sources their priority by mixer group, and brings looping audio back after
/// scene loads, device changes, pauses and focus loss, retrying up to 20 times 0.25 s apart. Main thread only.
/// </summary>
public sealed class AudioController : Component
{
    public const int MaxAudioRecoveryAttempts = 20;
    public const float AudioRecoveryRetryInterval = 0.25f;

    private static bool refreshVolume = true;
    private readonly List<SceneObject> rootScratch = new();
    private readonly List<AudioSource> sourceScratch = new();
    private int audioRecoveryFrame = -1;
    private int audioRecoveryAttemptsRemaining;
    private float audioRecoveryRetryTime = -1f;
    private bool refreshScenePrioritiesOnRecovery;
    private bool requestMusicRecoveryOnNextAttempt;
    private float lateScenePriorityRefreshTime = -1f;

    static AudioController()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>A source to restart after an interruption, with its clip and position in samples (-1 unknown).</summary>
    public readonly record struct LoopResumeState(AudioSource source, AudioClip clip, int timeSamples);

    /// <summary>The live controller.</summary>
    public static AudioController? instance { get; private set; }

    /// <summary>True when the volumes are to be applied on the next frame.</summary>
    public static bool RefreshRequested => refreshVolume;

    /// <summary>True after a successful device reconfiguration until the next recovery attempt has run.</summary>
    public static bool RecoveryPending { get; private set; }

    public AudioMixerGroup? sfxGroup { get; set; }
    public AudioMixerGroup? gunGroup { get; set; }
    public AudioMixerGroup? weatherGroup { get; set; }
    public AudioMixerGroup? musicGroup { get; set; }

    /// <summary>Loops to restart on the next recovery attempt.</summary>
    public List<LoopResumeState> loopsToResume { get; } = new();

    /// <summary>Scene sources that loop and play when enabled.</summary>
    public List<AudioSource> continuousSceneSources { get; } = new();

    /// <summary>Sets up the controller on the game mixer.</summary>
    public static void Build(SceneObject root) => root.AddComponent<AudioController>();

    /// <summary>Applies the volumes on the next frame (the settings store calls it when a volume key is set).</summary>
    public static void RequestRefresh() => refreshVolume = true;

    /// <summary>Withdraws a pending refresh (the level switch mutes the listener and restores it itself).</summary>
    public static void WithdrawRefresh() => refreshVolume = false;

    /// <summary>Schedules a recovery one frame later.</summary>
    public static void RequestAudioRecovery() => instance?.ScheduleAudioRecovery(1);

    /// <summary>Records the playing loops before the device is reconfigured.</summary>
    public static void PrepareForAudioConfigurationReset()
    {
        Sound.CaptureExternalLoopsForAudioRecovery(false);
        instance?.CapturePlayingLoops(true);
    }

    /// <summary>Schedules the loop recovery after a successful device reconfiguration.</summary>
    public static void AudioConfigurationResetCompleted()
    {
        RecoveryPending = true;
        instance?.ScheduleAudioRecovery(2);
    }

    /// <summary>Schedules a recovery <paramref name="frameDelay"/> frames later (at least 1), with 20 attempts.</summary>
    public void ScheduleAudioRecovery(int frameDelay)
    {
        audioRecoveryAttemptsRemaining = MaxAudioRecoveryAttempts;
        audioRecoveryRetryTime = -1f;
        audioRecoveryFrame = Math.Max(Time.FrameCount + Math.Max(frameDelay, 1), audioRecoveryFrame);
        requestMusicRecoveryOnNextAttempt = true;
    }

    /// <summary>20 x log10(linear) for linear >= 0.001, otherwise -80 dB.</summary>
    public static float LinearToDecibel(float linear) => linear >= 0.001f ? 20f * MathF.Log10(linear) : -80f;

    protected override void Awake()
    {
        instance = this;
        // The groups are bound before the volumes are applied, so the settings reach the mixer at once.
        var groups = GameAudioMixer.Current;
        sfxGroup ??= groups.Sfx;
        gunGroup ??= groups.Gun;
        weatherGroup ??= groups.Weather;
        musicGroup ??= groups.Music;
        refreshVolume = false;
        ApplyVolumes();
        ApplySceneAudioPriorities();
    }

    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        AudioEngine.ConfigurationChanged += OnConfigurationChanged;
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        AudioEngine.ConfigurationChanged -= OnConfigurationChanged;
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (lateScenePriorityRefreshTime >= 0f && now >= lateScenePriorityRefreshTime)
        {
            lateScenePriorityRefreshTime = -1f;
            ApplySceneAudioPriorities();
        }
        if (refreshVolume)
        {
            refreshVolume = false;
            ApplyVolumes();
        }
        bool due = (audioRecoveryFrame >= 0 && Time.FrameCount >= audioRecoveryFrame) || (audioRecoveryRetryTime >= 0f && now >= audioRecoveryRetryTime);
        if (due)
        {
            audioRecoveryFrame = -1;
            audioRecoveryRetryTime = -1f;
            RecoveryPending = false;
            if (!RecoverAudioPlayback() && audioRecoveryAttemptsRemaining > 0)
            {
                audioRecoveryAttemptsRemaining--;
                audioRecoveryRetryTime = now + AudioRecoveryRetryInterval;
            }
        }
    }

    /// <summary>Listener volume from "sfx" and the four mixer parameters in dB; again next frame while the settings are not ready.</summary>
    public void ApplyVolumes()
    {
        if (!GameSettings.IsInitialized)
        {
            refreshVolume = true;
            return;
        }
        AudioListener.Volume = GameSettings.GetValue("sfx");
        SetParameter(sfxGroup, "SFXVolume", "sfx_sfx");
        SetParameter(gunGroup, "GunVolume", "sfx_gun");
        SetParameter(weatherGroup, "WeatherVolume", "sfx_weather");
        SetParameter(musicGroup, "MusicVolume", "sfx_music");
    }

    private static void SetParameter(AudioMixerGroup? group, string parameter, string key) =>
        group?.Mixer.SetFloat(parameter, LinearToDecibel(GameSettings.GetValue(key)));

    /// <summary>Gives every scene source that is not a pooled sound its priority by mixer group.</summary>
    public void ApplySceneAudioPriorities()
    {
        continuousSceneSources.Clear();
        CollectSceneSources(includeInactive: true);
        for (int i = 0; i < sourceScratch.Count; i++)
        {
            var source = sourceScratch[i];
            if (source.GetComponent<WorldSound>() is not null)
            {
                continue;
            }
            AudioVoicePriorityPolicy.Apply(source, AudioVoicePriorityPolicy.ClassifySceneSource(source, weatherGroup, musicGroup, gunGroup));
            if (source.Clip is not null && source.Loop && source.PlayOnAwake)
            {
                continuousSceneSources.Add(source);
            }
        }
        sourceScratch.Clear();
    }

    /// <summary>Remembers every active looping source that plays, with its position in samples.</summary>
    public void CapturePlayingLoops(bool replaceExisting)
    {
        if (replaceExisting)
        {
            loopsToResume.Clear();
        }
        CollectSceneSources(includeInactive: false);
        for (int i = 0; i < sourceScratch.Count; i++)
        {
            var source = sourceScratch[i];
            if (source.Clip is not null && source.Loop && (source.IsPlaying || source.IsVirtual) && !ContainsResumeSource(source))
            {
                loopsToResume.Add(new LoopResumeState(source, source.Clip, source.TimeSamples));
            }
        }
        sourceScratch.Clear();
    }

    /// <summary>True when the source is already in the resume list.</summary>
    public bool ContainsResumeSource(AudioSource source)
    {
        for (int i = 0; i < loopsToResume.Count; i++)
        {
            if (ReferenceEquals(loopsToResume[i].source, source))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>One recovery attempt; true when everything that should play plays again.</summary>
    public bool RecoverAudioPlayback()
    {
        bool ok = true;
        if (refreshScenePrioritiesOnRecovery)
        {
            refreshScenePrioritiesOnRecovery = false;
            ApplySceneAudioPriorities();
        }
        for (int i = loopsToResume.Count - 1; i >= 0; i--)
        {
            var entry = loopsToResume[i];
            var source = entry.source;
            if (!source || !source.Enabled || !source.SceneObject.ActiveInHierarchy || !ReferenceEquals(source.Clip, entry.clip))
            {
                loopsToResume.RemoveAt(i);
                continue;
            }
            if (!(source.IsPlaying || source.IsVirtual))
            {
                source.Play();
                if (entry.timeSamples > 0 && entry.timeSamples < entry.clip.Samples)
                {
                    source.TimeSamples = entry.timeSamples;
                }
            }
            if (source.IsPlaying || source.IsVirtual)
            {
                loopsToResume.RemoveAt(i);
            }
            else
            {
                ok = false;
            }
        }
        for (int i = 0; i < continuousSceneSources.Count; i++)
        {
            var source = continuousSceneSources[i];
            if (!source || !source.Enabled || !source.SceneObject.ActiveInHierarchy || source.Clip is null || !source.Loop || !source.PlayOnAwake
                || source.IsPlaying || source.IsVirtual)
            {
                continue;
            }
            source.Play();
            if (!(source.IsPlaying || source.IsVirtual))
            {
                ok = false;
            }
        }
        if (!Sound.RecoverImportantLoopsAfterAudioInterruption())
        {
            ok = false;
        }
        if (requestMusicRecoveryOnNextAttempt)
        {
            requestMusicRecoveryOnNextAttempt = false;
            MusicPlayer.RequestPlaybackRecoveryAll();
        }
        return ok;
    }

    private void CollectSceneSources(bool includeInactive)
    {
        sourceScratch.Clear();
        for (int s = 0; s < SceneManager.LoadedSceneCount; s++)
        {
            rootScratch.Clear();
            SceneManager.GetSceneAt(s).GetRootObjects(rootScratch);
            for (int r = 0; r < rootScratch.Count; r++)
            {
                if (includeInactive || rootScratch[r].ActiveInHierarchy)
                {
                    rootScratch[r].GetComponentsInChildren(sourceScratch, includeInactive);
                }
            }
        }
        rootScratch.Clear();
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        ApplySceneAudioPriorities();
        refreshScenePrioritiesOnRecovery = true;
        lateScenePriorityRefreshTime = Time.RealtimeSinceStartup + 1f;
        ScheduleAudioRecovery(1);
    }

    private void OnConfigurationChanged(bool deviceWasChanged)
    {
        Sound.CaptureExternalLoopsForAudioRecovery(true);
        ScheduleAudioRecovery(2);
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            ScheduleAudioRecovery(2);
        }
        else
        {
            CapturePlayingLoops(false);
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            CapturePlayingLoops(false);
        }
        else
        {
            ScheduleAudioRecovery(2);
        }
    }

    private static void ResetState()
    {
        refreshVolume = true;
        instance = null;
        RecoveryPending = false;
    }
}
