using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;

namespace Sorvik.Audio;

/// <summary>
/// The sound service (start-up singleton "StartupSettings/SoundPlayer"): plays by sound identifier from the sound
/// table, by clip and level, or adopts a map package's own sources; owns the pool of world sounds and keeps the
/// running voices in order every frame. Every operation is static and acts on the live instance. Main thread only.
/// </summary>
public sealed partial class Sound : Component
{
    /// <summary>Volume factor of the last key of every roll-off curve.</summary>
    public const float minVolume = 0.00025f;

    /// <summary>Curves kept in the cache at most.</summary>
    public const int MaxCachedSoundCurves = 128;

    /// <summary>Cap of the minimum distance of explosions, in metres.</summary>
    public const float ExplosionNearDistance = 12f;

    /// <summary>Pitch factor of the toy army.</summary>
    public const float ToyAiPitchMultiplier = 1.35f;

    private static readonly Dictionary<string, int> name_index = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> id_db_cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> id_volume_cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<float, float> _dB_distance_cache = new();
    private static readonly Dictionary<float, float> _dB_volume_cache = new();
    private static readonly Dictionary<float, SoundCurveCacheEntry> soundCurveCache = new();
    private static int store_size = -1;

    static Sound()
    {
        Engine.Core.SceneManager.RegisterUnloadCleanup(ForgetUnloadedTrackers);
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>The live service; null before it is enabled.</summary>
    public static Sound? instance { get; private set; }

    /// <summary>Pooled-source factory: makes the object (with an <see cref="AudioSource"/> and a <see cref="WorldSound"/>) under the given parent.</summary>
    public Func<Transform, SceneObject?>? soundObj { get; set; } = DefaultSoundObject;

    /// <summary>The sound table.</summary>
    public SoundStore? store { get; set; }

    /// <summary>The roll-off curve per-distance curves are cut from (distance in metres, volume factor).</summary>
    public AudioCurve? defaultCurve { get; set; } = DefaultRolloff.Curve;

    /// <summary>The effects group; the fallback for everything.</summary>
    public AudioMixerGroup? SFX_GROUP { get; set; }

    /// <summary>Mixer groups by <see cref="SoundGroup"/>: effects, guns, weather and ambience.</summary>
    public List<AudioMixerGroup?> AudioGroupIndexes { get; } = new();

    /// <summary>The gun groups of the near, middle and far distance bands.</summary>
    public List<AudioMixerGroup?> GunAudioGroupIndexes { get; } = new();

    /// <summary>A curve and the minimum distance that goes with it.</summary>
    public readonly record struct SoundCurveCacheEntry(AudioCurve curve, float minDistance);

    /// <summary>Sounds started by the play operations since start-up (the exit report's "soundsPlayed").</summary>
    public static long SoundsPlayed { get; private set; }

    /// <summary>Sets up the service with the game mixer and the generated sound table.</summary>
    public static void Build(SceneObject root)
    {
        var sound = root.AddComponent<Sound>();
        var groups = GameAudioMixer.Current;
        sound.SFX_GROUP = groups.Sfx;
        sound.AudioGroupIndexes.AddRange(new[] { groups.Sfx, groups.Gun, groups.Weather });
        sound.GunAudioGroupIndexes.AddRange(new[] { groups.GunNear, groups.GunMiddle, groups.GunFar });
        sound.store = SoundLibrary.LoadContentTable();
        // The component was enabled (and indexed an empty table) as it was added.
        SetupStoreIndex();
    }

    protected override void OnEnable()
    {
        instance = this;
        HostReport.Register("soundsPlayed", static () => SoundsPlayed);
        SetupStoreIndex();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        PrewarmWorldSounds();
        Engine.Core.SceneManager.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        Engine.Core.SceneManager.SceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Rebuilds the identifier index and clears every cache.</summary>
    public static void SetupStoreIndex()
    {
        name_index.Clear();
        id_db_cache.Clear();
        id_volume_cache.Clear();
        _dB_distance_cache.Clear();
        _dB_volume_cache.Clear();
        soundCurveCache.Clear();
        var rows = instance?.store?.sounds;
        if (rows is null)
        {
            store_size = 0;
            return;
        }
        store_size = rows.Length;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (row is null || string.IsNullOrWhiteSpace(row.name))
            {
                continue;
            }
            if (name_index.ContainsKey(row.name))
            {
                Log.Warning("Duplicate sound id in SoundStore: " + row.name);
            }
            name_index[row.name] = i;
        }
    }

    /// <summary>The row of <paramref name="soundId"/>; false (index -1) with the error logged for an unknown identifier.</summary>
    public static bool TryGetSound(string? soundId, out int index, out RealSound? realSound) =>
        TryGetSound(soundId, out index, out realSound, logFailures: true);

    private static bool TryGetSound(string? soundId, out int index, out RealSound? realSound, bool logFailures)
    {
        index = -1;
        realSound = null;
        var rows = instance?.store?.sounds;
        if (string.IsNullOrEmpty(soundId) || rows is null)
        {
            return false;
        }
        if (!name_index.TryGetValue(soundId, out int i) || i < 0 || i >= rows.Length)
        {
            if (logFailures)
            {
                Log.Error("Unknown sound id: " + soundId);
            }
            return false;
        }
        var row = rows[i];
        if (row is null)
        {
            if (logFailures)
            {
                Log.Error("Null SoundStore entry for id: " + soundId);
            }
            return false;
        }
        index = i;
        realSound = row;
        return true;
    }

    /// <summary>True only when the identifier has a row with a clip; never logs.</summary>
    public static bool HasSound(string? soundId) => TryGetSound(soundId, out _, out var row, logFailures: false) && row!.sound is not null;

    /// <summary>The mixer group of a row; null without a row or service; the effects group (logged) for a group outside the list.</summary>
    public static AudioMixerGroup? GetSoundGroup(RealSound? realSound)
    {
        var s = instance;
        if (s is null || realSound is null)
        {
            return null;
        }
        int g = (int)realSound.group;
        if (g < 0 || g >= s.AudioGroupIndexes.Count)
        {
            Log.Error("Invalid audio mixer group for sound: " + realSound.name);
            return s.SFX_GROUP;
        }
        return s.AudioGroupIndexes[g];
    }

    /// <summary>The row's level clamped to 0..170 dB; 0 for an empty or unknown identifier.</summary>
    public static float GetDB(string? soundId)
    {
        if (!TryCachedRow(soundId, id_db_cache, out float cached, out var row))
        {
            return cached;
        }
        float db = float.IsFinite(row.dB) ? Math.Clamp(row.dB, 0f, 170f) : 0f;
        id_db_cache[soundId!] = db;
        return db;
    }

    /// <summary>
    /// False with the cached value (or 0 for an empty or unknown identifier) when there is nothing to work out;
    /// true with the identifier's row otherwise. Failed lookups are not cached, so they log again.
    /// </summary>
    private static bool TryCachedRow(string? soundId, Dictionary<string, float> cache, out float cached, out RealSound row)
    {
        row = null!;
        cached = 0f;
        if (string.IsNullOrEmpty(soundId) || cache.TryGetValue(soundId, out cached))
        {
            return false;
        }
        if (!TryGetSound(soundId, out _, out var found))
        {
            return false;
        }
        row = found!;
        return true;
    }

    /// <summary>1.0507^dB x 0.6096 metres.</summary>
    public static float calculateDistance(float dB) => (float)(Math.Pow(1.0507, dB) * 0.6096);

    /// <summary>1.037^dB x 0.0021.</summary>
    public static float calculateVolume(float dB) => (float)(Math.Pow(1.037, dB) * 0.0021);

    /// <summary>Maximum hearing distance of a level in metres (not clamped), cached.</summary>
    public static float GetMaxDistance(float dB)
    {
        if (!_dB_distance_cache.TryGetValue(dB, out float d))
        {
            d = calculateDistance(dB);
            _dB_distance_cache[dB] = d;
        }
        return d;
    }

    /// <summary>Maximum hearing distance of an identifier; 0 when unknown. Weapons use it as the hearing range of their shots.</summary>
    public static float GetMaxDistance(string? soundId) => TryGetSound(soundId, out _, out _) ? GetMaxDistance(GetDB(soundId)) : 0f;

    /// <summary>Linear volume of a level (not clamped), cached.</summary>
    public static float GetVolume(float dB)
    {
        if (!_dB_volume_cache.TryGetValue(dB, out float v))
        {
            v = calculateVolume(dB);
            _dB_volume_cache[dB] = v;
        }
        return v;
    }

    /// <summary>Linear volume of an identifier with its trim (-6..6 dB), clamped to 0..1; 0 when unknown.</summary>
    public static float GetVolume(string? soundId)
    {
        if (!TryCachedRow(soundId, id_volume_cache, out float cached, out var row))
        {
            return cached;
        }
        float trim = float.IsFinite(row.loudnessTrimDb) ? Math.Clamp(row.loudnessTrimDb, -6f, 6f) : 0f;
        float v = (float)Math.Clamp(Math.Pow(1.037, GetDB(soundId)) * 0.0021 * Math.Pow(10, trim / 20.0), 0, 1);
        id_volume_cache[soundId!] = v;
        return v;
    }

    /// <summary>Adds a row with a linear volume (converted to dB) and returns its identifier.</summary>
    public static string AddSound(string? n, float linearVolume, SoundGroup g, AudioClip? ac)
    {
        var s = instance;
        if (s is null || s.store is null)
        {
            Log.Error("Cannot add sound before the global Sound player is initialized.");
            return "";
        }
        float db = linearVolume <= 0f || !float.IsFinite(linearVolume) ? 0f
            : (float)Math.Clamp(Math.Log(linearVolume / 0.0021) / Math.Log(1.037), 0, 170);
        return s.store.AddSound(n, db, g, ac);
    }

    /// <summary>The roll-off curve for <paramref name="maxD"/> metres and its minimum distance, cached (128 distances at most).</summary>
    public static AudioCurve GetSoundCurve(float maxD, out float minDistance)
    {
        if (soundCurveCache.TryGetValue(maxD, out var entry))
        {
            minDistance = entry.minDistance;
            return entry.curve;
        }
        entry = BuildSoundCurve(maxD);
        if (soundCurveCache.Count < MaxCachedSoundCurves)
        {
            soundCurveCache[maxD] = entry;
        }
        minDistance = entry.minDistance;
        return entry.curve;
    }

    /// <summary>Number of curves in the cache.</summary>
    internal static int CachedSoundCurveCount => soundCurveCache.Count;

    /// <summary>Cuts the default curve down to <paramref name="maxD"/> metres.</summary>
    public static SoundCurveCacheEntry BuildSoundCurve(float maxD)
    {
        Span<Keyframe> keys = stackalloc Keyframe[CurveKeysFor()];
        int n = FillSoundCurve(maxD, keys, out float minDistance);
        return new SoundCurveCacheEntry(new AudioCurve(keys[..n]), minDistance);
    }

    /// <summary>
    /// The curve for <paramref name="maxD"/>: the cached one, or, once the cache is full or when the distance is
    /// <paramref name="oneOff"/> (scaled by a play's loudness, so hardly ever asked again), <paramref name="own"/>
    /// rewritten with its keys (made when null). Either way no curve is made for a distance the cache holds.
    /// </summary>
    internal static AudioCurve GetSoundCurve(float maxD, ref AudioCurve? own, out float minDistance, bool oneOff = false)
    {
        if (soundCurveCache.TryGetValue(maxD, out var entry) || (!oneOff && soundCurveCache.Count < MaxCachedSoundCurves))
        {
            return GetSoundCurve(maxD, out minDistance);
        }
        Span<Keyframe> keys = stackalloc Keyframe[CurveKeysFor()];
        int n = FillSoundCurve(maxD, keys, out minDistance);
        if (own is null)
        {
            own = new AudioCurve(keys[..n]);
        }
        else
        {
            own.SetKeys(keys[..n]);
        }
        return own;
    }

    /// <summary>A curve with room for the keys of any distance's curve, for a voice to rewrite as it plays.</summary>
    internal static AudioCurve MakeOwnCurve()
    {
        Span<Keyframe> keys = stackalloc Keyframe[CurveKeysFor()];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = new Keyframe(i, 0f);
        }
        return new AudioCurve(keys);
    }

    private static int CurveKeysFor() => Math.Max(2, (instance?.defaultCurve?.Length ?? 0) + 1);

    // Writes the keys of the default curve cut down to maxD metres; returns how many.
    private static int FillSoundCurve(float maxD, Span<Keyframe> keys, out float minDistance)
    {
        var source = instance?.defaultCurve;
        var k = source is null ? ReadOnlySpan<Keyframe>.Empty : source.Keys;
        float d = maxD;
        minDistance = 0f;
        if (k.Length == 0)
        {
            keys[0] = new Keyframe(0f, 1f);
            keys[1] = new Keyframe(MathF.Max(d, 0.001f), minVolume);
            return 2;
        }
        float t = k[^1].Time;
        if (d >= t)
        {
            d = t - 0.001f;
        }
        if (d <= 1f)
        {
            keys[0] = new Keyframe(0f, 1f);
            keys[1] = new Keyframe(d, minVolume);
            return 2;
        }
        int c = 0;
        while ((1L << c) < d)
        {
            c++;
        }
        if (c + 1 >= k.Length)
        {
            // The default curve is too short for this distance: keep what there is and end at the distance.
            c = k.Length - 2;
        }
        for (int i = 0; i <= c; i++)
        {
            keys[i] = k[i];
        }
        if (d <= 2f)
        {
            keys[0] = keys[0] with { Value = keys[0].Value * 0.25f };
            keys[1] = keys[1] with { Value = keys[1].Value * 0.25f };
        }
        keys[c + 1] = k[c + 1].MovedTo(d, minVolume);
        minDistance = keys[1].Time;
        return c + 2;
    }

    /// <summary>Identity of two handles.</summary>
    public static bool IsSameWorldSound(WorldSound? lhs, WorldSound? rhs) => ReferenceEquals(lhs, rhs);

    private static void ResetStatics()
    {
        instance = null;
        name_index.Clear();
        id_db_cache.Clear();
        id_volume_cache.Clear();
        _dB_distance_cache.Clear();
        _dB_volume_cache.Clear();
        soundCurveCache.Clear();
        store_size = -1;
        SoundsPlayed = 0;
        speedWasPaused = false;
        Speed = 1f;
        cosmeticState = CosmeticSeed;
        worldSoundTrackerOwners.Clear();
        worldSoundNames.Clear();
        ambienceNames.Clear();
    }
}
