/*
 * Starts world sounds and steers the running ones. Table sounds go through PlaySoundInternal,
 * ambience and custom clips through PlayClip, while PlaySound_SFX sets up its clip itself; these
 * take a record from GetInactiveWorldSound, fill in its source, register it as active and then
 * play it. Checks that can refuse a sound come before the record is taken, so a null result leaves
 * no record half set up. PlayMOD instead wraps an audio source that already exists. StopAllSounds
 * and SetSpeed act on a snapshot of the active set.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Audio;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Audio;

public sealed partial class Sound
{
    /// <summary>Plays a table sound at <paramref name="parent"/> + <paramref name="lPos"/> (or <paramref name="wPos"/> without a parent), category from the identifier.</summary>
    public static WorldSound? PlaySound(string? soundId, Transform? parent, Vector3 lPos, Vector3 wPos, float linear_multiplier = 1f, bool forceLoop = false) =>
        PlaySoundInternal(soundId, parent, lPos, wPos, linear_multiplier, forceLoop, false, AudioVoiceCategory.EverythingElse, false);

    /// <summary>Plays a table sound with the given voice category.</summary>
    public static WorldSound? PlaySound(string? soundId, Transform? parent, Vector3 lPos, Vector3 wPos, float linear_multiplier, bool forceLoop, AudioVoiceCategory voiceCategory) =>
        PlaySoundInternal(soundId, parent, lPos, wPos, linear_multiplier, forceLoop, true, voiceCategory, false);

    /// <summary>Plays a table sound as an in-scene voice.</summary>
    public static WorldSound? PlaySoundInScene(string? soundId, Transform? parent, Vector3 lPos, Vector3 wPos, float linear_multiplier = 1f, bool forceLoop = false) =>
        PlaySoundInternal(soundId, parent, lPos, wPos, linear_multiplier, forceLoop, true, AudioVoiceCategory.InScene, false);

    /// <summary>Plays a table sound as an impact at a world position (subject to the impact limits).</summary>
    public static WorldSound? PlayImpactSound(string? soundId, Vector3 worldPosition, float linearMultiplier = 1f) =>
        PlaySoundInternal(soundId, null, Vector3.Zero, worldPosition, linearMultiplier, false, true, AudioVoiceCategory.Impact, false);

    /// <summary>Plays a table sound flat (no camera needed).</summary>
    public static WorldSound? PlaySound2D(string? soundId, Transform? parent = null, float linearMultiplier = 1f,
        AudioVoiceCategory voiceCategory = AudioVoiceCategory.EverythingElse) =>
        PlaySoundInternal(soundId, parent, Vector3.Zero, parent ? parent!.Position : Vector3.Zero, linearMultiplier, false, true, voiceCategory, true);

    /// <summary>Plays a clip at a level in dB on the effects group.</summary>
    public static WorldSound? PlaySound_SFX(AudioClip? ac, float sound_dB, Transform? parent, Vector3 lPos, Vector3 wPos, bool forceLoop = false) =>
        PlaySound_SFX(ac, sound_dB, parent, lPos, wPos, forceLoop, AudioVoiceCategory.EverythingElse);

    /// <summary>Plays a clip at a level in dB on the effects group with the given category.</summary>
    public static WorldSound? PlaySound_SFX(AudioClip? ac, float sound_dB, Transform? parent, Vector3 lPos, Vector3 wPos, bool forceLoop, AudioVoiceCategory voiceCategory)
    {
        var s = instance;
        // !(x > 0) also turns away NaN, which x <= 0 would let through. Without an active camera
        // nobody can hear a positional sound.
        if (s is null || ac is null || !(sound_dB > 0f) || ActiveCameraRegistry.ActiveCameraCount == 0)
        {
            return null;
        }
        float d = GetMaxDistance(sound_dB);
        // A one-shot out of reach would be over before it is heard, but a loop may come into reach
        // later, so loops skip the test. It uses wPos even with a parent, so callers with a parent
        // still have to pass a world position near it.
        if (!(d > 0f) || (!forceLoop && IsCulledByDistance(wPos, d)))
        {
            return null;
        }
        var ws = GetInactiveWorldSound(voiceCategory);
        if (ws is null)
        {
            LogAcquireFailure(ac.Name + " (SFX)");
            return null;
        }
        Place(ws, parent, lPos, wPos);
        var source = ws.selfSource!;
        source.Clip = ac;
        ws.SceneObject.Name = ObjectName(worldSoundNames, "WorldSound: ", ac);
        source.OutputAudioMixerGroup = s.SFX_GROUP;
        ws.defaultVolume = GetVolume(sound_dB);
        ws.modSound = false;
        // The curve, the record's maxDistance and the source's MaxDistance have to come from the
        // same d, or the roll-off would not match the reach.
        ApplyCurve(ws, source, d);
        ws.maxDistance = d;
        source.MaxDistance = d;
        source.Volume = ws.defaultVolume;
        // True only if the effects group is the same object as entry 1 of AudioGroupIndexes. The
        // count is tested first, as a shorter list has no such entry.
        ws.gunSound = s.AudioGroupIndexes.Count > 1 && ReferenceEquals(s.SFX_GROUP, s.AudioGroupIndexes[1]);
        source.Loop = forceLoop;
        source.SpatialBlend = 1f;
        return Start(ws, voiceCategory, parent);
    }

    /// <summary>Plays an ambience clip (flat-ish, 2800 m curve) on the weather group.</summary>
    public static WorldSound? PlayAmbiance(AudioClip? clip, Transform? parent, float vol, bool autoPlay, bool isLooping) =>
        PlayClip(clip, AmbienceGroup(), parent, vol, autoPlay, isLooping, AudioVoiceCategory.Ambience, 2800f, 0.175f, curve: true, logMin: 0f);

    /// <summary>Plays an ambience clip positionally with logarithmic roll-off from 10 m up to <paramref name="max_distance"/>.</summary>
    public static WorldSound? PlayAmbianceLog(AudioClip? clip, Transform? parent, float max_distance, float vol, bool autoPlay, bool isLooping) =>
        PlayClip(clip, AmbienceGroup(), parent, vol, autoPlay, isLooping, AudioVoiceCategory.Ambience, max_distance, 1f, curve: false, logMin: 10f);

    /// <summary>Plays a clip on an explicit group with logarithmic roll-off from min(<paramref name="max_distance"/> / 2, 10).</summary>
    public static WorldSound? PlaySoundCUSTOM(AudioClip? clip, AudioMixerGroup? group, Transform? parent, bool is2D, float max_distance,
        float vol, bool isLooping, bool autoPlay)
    {
        // The category follows from the group, compared with the controller's groups, or with
        // nulls when there is no controller. The minimum distance stays at or below half the
        // maximum: a maximum of 12 gives 6, and 100 gives 10.
        var controller = AudioController.instance;
        var category = AudioVoicePriorityPolicy.ClassifySceneMixerGroup(group, controller?.weatherGroup, controller?.musicGroup, controller?.gunGroup);
        return PlayClip(clip, group, parent, vol, autoPlay, isLooping, category, max_distance, is2D ? 0f : 1f, curve: false,
            logMin: MathF.Min(max_distance / 2f, 10f));
    }

    /// <summary>
    /// Null without a service or with fewer than three groups; PlayClip then plays with no group
    /// set.
    /// </summary>
    private static AudioMixerGroup? AmbienceGroup()
    {
        var s = instance;
        return s is not null && s.AudioGroupIndexes.Count > 2 ? s.AudioGroupIndexes[2] : null;
    }

    /// <summary>
    /// Sets up a voice for a given clip with no camera or distance test, unlike the table sounds.
    /// The record is registered as active even when autoPlay is false, and the caller then has to
    /// call Play on it.
    /// </summary>
    private static WorldSound? PlayClip(AudioClip? clip, AudioMixerGroup? group, Transform? parent, float vol, bool autoPlay, bool isLooping,
        AudioVoiceCategory category, float maxDistance, float spatialBlend, bool curve, float logMin)
    {
        var s = instance;
        if (s is null || clip is null)
        {
            return null;
        }
        var ws = GetInactiveWorldSound(category);
        if (ws is null)
        {
            LogAcquireFailure(clip.Name);
            return null;
        }
        // The tracker is put at the parent's origin and the record copies its position; the record
        // itself is not attached to the parent. Without a parent no position is set here, so the
        // voice stays where the record is.
        if (parent)
        {
            var tracker = EnsureWorldSoundTracker(ws);
            tracker.SetParent(parent, worldPositionStays: true);
            tracker.LocalPosition = Vector3.Zero;
            ws.tracking = true;
            ws.selfTransform!.Position = tracker.Position;
        }
        else
        {
            ws.tracking = false;
        }
        var source = ws.selfSource!;
        source.Clip = clip;
        ws.SceneObject.Name = ObjectName(ambienceNames, "AMBIANCE: ", clip);
        source.OutputAudioMixerGroup = group;
        ws.defaultVolume = vol;
        source.Volume = vol;
        source.Loop = isLooping;
        source.SpatialBlend = spatialBlend;
        // Zero, negative, infinite and NaN distances become 0.001, so the source always gets a
        // positive, finite maximum.
        float d = float.IsFinite(maxDistance) && maxDistance > 0f ? maxDistance : 0.001f;
        if (curve)
        {
            ApplyCurve(ws, source, d);
        }
        else
        {
            source.RolloffMode = AudioRolloffMode.Logarithmic;
            source.MinDistance = logMin;
        }
        ws.maxDistance = d;
        source.MaxDistance = d;
        ws.modSound = false;
        // The null test matters because ReferenceEquals would be true for a missing group and an
        // empty entry.
        ws.gunSound = s.AudioGroupIndexes.Count > 1 && group is not null && ReferenceEquals(group, s.AudioGroupIndexes[1]);
        ApplyVoiceCategory(ws, category);
        ws.PreCalculateGunDistances();
        ApplyToyAiPitch(ws, parent);
        RegisterActiveWorldSound(ws);
        if (autoPlay)
        {
            ws.Play();
            SoundsPlayed++;
        }
        return ws;
    }

    /// <summary>
    /// Refuses a sound in steps: identifier and camera, table row, clip, distance, impact limit,
    /// and last a free record. A 2D sound needs no camera and is never culled.
    /// </summary>
    private static WorldSound? PlaySoundInternal(string? soundId, Transform? parent, Vector3 lPos, Vector3 wPos, float multiplier, bool loop,
        bool categoryGiven, AudioVoiceCategory category, bool is2D)
    {
        var s = instance;
        if (s is null || string.IsNullOrEmpty(soundId) || (!is2D && ActiveCameraRegistry.ActiveCameraCount == 0))
        {
            return null;
        }
        if (!TryGetSound(soundId, out _, out var row))
        {
            return null;
        }
        // The shortest PlaySound overload passes EverythingElse as a mere filler, which is
        // replaced here.
        if (!categoryGiven)
        {
            category = GetVoiceCategory(soundId, row);
        }
        var clip = row!.GetSound();
        if (clip is null)
        {
            return null;
        }
        // The multiplier scales reach as well as volume. A level that carries 100 units, played at
        // 0.5, gets d = 50 and is culled from 75 on. A zero, negative or NaN multiplier fails the
        // test on d below.
        float d = GetMaxDistance(soundId) * multiplier;
        var group = GetSoundGroup(row);
        if (!(d > 0f))
        {
            return null;
        }
        // Only one-shots on the effects group are culled. As in PlaySound_SFX, the test looks at
        // wPos and not at the parent.
        if (!loop && !is2D && ReferenceEquals(group, s.SFX_GROUP) && IsCulledByDistance(wPos, d))
        {
            return null;
        }
        // Reserved after the other checks, so that an impact refused for its clip or distance does
        // not use up the allowance.
        if (category == AudioVoiceCategory.Impact && !TryReserveImpactSoundStart())
        {
            return null;
        }
        var ws = GetInactiveWorldSound(category);
        if (ws is null)
        {
            LogAcquireFailure(soundId);
            return null;
        }
        Place(ws, parent, lPos, wPos);
        var source = ws.selfSource!;
        source.Clip = clip;
        ws.SceneObject.Name = ObjectName(worldSoundNames, "WorldSound: ", clip);
        source.OutputAudioMixerGroup = group;
        ws.defaultVolume = GetVolume(soundId) * multiplier;
        ws.modSound = false;
        // Explosions use logarithmic roll-off in place of a cached curve. Taking the smaller value
        // keeps the minimum distance from exceeding d when the sound is quiet.
        if (category == AudioVoiceCategory.Explosion && !is2D)
        {
            source.RolloffMode = AudioRolloffMode.Logarithmic;
            source.MinDistance = MathF.Min(d, ExplosionNearDistance);
        }
        else
        {
            // A play scaled by its loudness (a ricochet) has a distance of its own: its curve is the voice's.
            ApplyCurve(ws, source, d, oneOff: multiplier != 1f);
        }
        ws.maxDistance = d;
        source.MaxDistance = d;
        source.Volume = ws.defaultVolume;
        // A 2D voice is never a gun voice, so the routing by listener distance leaves it alone.
        ws.gunSound = !is2D && s.AudioGroupIndexes.Count > 1 && group is not null && ReferenceEquals(group, s.AudioGroupIndexes[1]);
        source.Loop = loop;
        source.SpatialBlend = is2D ? 0f : 1f;
        return Start(ws, category, parent);
    }

    /// <summary>
    /// Shared last steps of a positional or table play. The caller must have set the source, the
    /// volume and maxDistance already, and the record is registered before Play so that it is in
    /// the active set when it starts.
    /// </summary>
    private static WorldSound Start(WorldSound ws, AudioVoiceCategory category, Transform? parent)
    {
        ApplyVoiceCategory(ws, category);
        ws.PreCalculateGunDistances();
        ApplyToyAiPitch(ws, parent);
        RegisterActiveWorldSound(ws);
        ws.Play();
        SoundsPlayed++;
        return ws;
    }

    /// <summary>
    /// Makes now, for every row of the sound table, what its first play would make: the voice's object name, the
    /// level's distance and volume and the distance's roll-off curve (while the curve cache has room). Run after
    /// Play, so a battle's first sounds of each kind allocate nothing. Main thread; draws nothing.
    /// </summary>
    public static void MakeTableAhead()
    {
        if (instance?.store?.sounds is not { } rows)
        {
            return;
        }
        foreach (var row in rows)
        {
            // Rows without a clip or name, or whose name is not found, are skipped quietly, since
            // nobody asked to play them yet.
            if (row?.sound is not { } clip || string.IsNullOrEmpty(row.name) || !TryGetSound(row.name, out _, out _, logFailures: false))
            {
                continue;
            }
            // The results are dropped on purpose; the calls are made for the caches they fill.
            ObjectName(worldSoundNames, "WorldSound: ", clip);
            GetVolume(row.name);
            float d = GetMaxDistance(row.name);
            if (d > 0f)
            {
                GetSoundCurve(d, out _);
            }
        }
    }

    // PERF: object names per clip are made once, so a play allocates nothing.
    private static readonly Dictionary<AudioClip, string> worldSoundNames = new();
    /// <summary>
    /// Kept apart from worldSoundNames because the key is the clip alone: in one shared cache, a
    /// clip played both ways would keep the prefix of its first use.
    /// </summary>
    private static readonly Dictionary<AudioClip, string> ambienceNames = new();

    /// <summary>
    /// The clip's name is read only on the first call, so each cache must be used with a single
    /// prefix.
    /// </summary>
    private static string ObjectName(Dictionary<AudioClip, string> cache, string prefix, AudioClip clip)
    {
        if (!cache.TryGetValue(clip, out var name))
        {
            name = prefix + clip.Name;
            cache[clip] = name;
        }
        return name;
    }

    /// <summary>
    /// With a parent, lPos decides the place and wPos is overwritten: for an unrotated, unscaled
    /// parent at (10, 0, 0), an lPos of (0, 2, 0) gives (10, 2, 0). The record follows through its
    /// tracker and is not made a child itself, so UpdateTrackedWorldSounds has to keep moving it.
    /// </summary>
    private static void Place(WorldSound ws, Transform? parent, Vector3 lPos, Vector3 wPos)
    {
        ws.selfTransform!.Position = wPos;
        if (parent)
        {
            var tracker = EnsureWorldSoundTracker(ws);
            tracker.SetParent(parent, worldPositionStays: true);
            tracker.LocalPosition = lPos;
            ws.tracking = true;
            ws.selfTransform.Position = tracker.Position;
        }
        else
        {
            ws.tracking = false;
        }
    }

    /// <summary>
    /// Sets the custom curve and the minimum distance that belongs to it. With oneOff the curve is
    /// kept in the record's ownRolloffCurve, so an unusual distance does not take room in the
    /// shared cache. The caller sets MaxDistance to the same d.
    /// </summary>
    private static void ApplyCurve(WorldSound ws, AudioSource source, float d, bool oneOff = false)
    {
        var curve = GetSoundCurve(d, ref ws.ownRolloffCurve, out float min, oneOff);
        source.RolloffMode = AudioRolloffMode.Custom;
        source.CustomRolloffCurve = curve;
        source.MinDistance = min;
    }

    private static bool IsCulledByDistance(Vector3 worldPosition, float d)
    {
        var cam = ActiveCameraRegistry.GetMostRecentCamera();
        if (cam is null || !cam)
        {
            return true;
        }
        // The extra half keeps sounds that start just out of reach and may still come closer. For
        // d = 40 the limit is 60, and a sound at exactly 60 is culled. Squares are compared to
        // save a root.
        float limit = 1.5f * d;
        return Vector3.DistanceSquared(cam.Transform.Position, worldPosition) >= limit * limit;
    }

    private static void LogAcquireFailure(string what)
    {
        var s = instance;
        // No free record is expected during a scene clean-up or at the capacity limit, so neither
        // is logged. The limit flag belongs to the latest acquire, so this has to be called
        // straight after it.
        if (s is null || s.sceneCleanupInProgress || s.worldSoundCapacityLimitedLastAcquire)
        {
            return;
        }
        Log.Error(what + " == GetInactiveWorldSound() == NULL");
    }

    /// <summary>The voice category an identifier plays as.</summary>
    public static AudioVoiceCategory GetVoiceCategory(string? soundId, RealSound? realSound)
    {
        var id = soundId ?? "";
        // Tested first, so an "explosion_" identifier stays an Explosion even if its row is in the
        // GUN group. A null identifier becomes an empty string and is then judged by its row
        // alone.
        if (id.StartsWith("explosion_", StringComparison.OrdinalIgnoreCase))
        {
            return AudioVoiceCategory.Explosion;
        }
        if ((realSound is not null && realSound.group == SoundGroup.GUN) || id.StartsWith("flame_thrower_", StringComparison.OrdinalIgnoreCase)
            || id.StartsWith("barrage_fire_", StringComparison.OrdinalIgnoreCase) || id.StartsWith("shell_scream_", StringComparison.OrdinalIgnoreCase))
        {
            return AudioVoiceCategory.GunOrExplosion;
        }
        // These prefixes have no closing underscore, so numbered names such as "male_hurt2" match
        // too. "female_hurt" needs its own test because only the start of the identifier is
        // compared.
        if (id.StartsWith("male_hurt", StringComparison.OrdinalIgnoreCase) || id.StartsWith("female_hurt", StringComparison.OrdinalIgnoreCase)
            || id.StartsWith("zombie_hurt", StringComparison.OrdinalIgnoreCase))
        {
            return AudioVoiceCategory.Scream;
        }
        return AudioVoiceCategory.EverythingElse;
    }

    /// <summary>Stores the category on the record and sets its source's priority.</summary>
    public static void ApplyVoiceCategory(WorldSound? worldSound, AudioVoiceCategory category)
    {
        if (worldSound is null || !worldSound)
        {
            return;
        }
        worldSound.voiceCategory = category;
        AudioVoicePriorityPolicy.Apply(worldSound.selfSource, category);
    }

    /// <summary>Adopts an audio source that a map package brought along as an external world sound.</summary>
    public static WorldSound? PlayMOD(AudioSource? aSource)
    {
        var s = instance;
        if (s is null || aSource is null || !aSource)
        {
            return null;
        }
        var owner = aSource.SceneObject;
        WorldSound? ws = null;
        WorldSound? orphan = null;
        // A record that already holds this source is reused, so a repeated call adds no second
        // component. Failing that, the first external record that lost its source is taken over,
        // and only then is a new one added.
        foreach (var candidate in owner.GetComponents<WorldSound>())
        {
            if (ReferenceEquals(candidate.selfSource, aSource))
            {
                ws = candidate;
                break;
            }
            if (orphan is null && candidate.modSound && !candidate.selfSource)
            {
                orphan = candidate;
            }
        }
        ws ??= orphan;
        // Only a taken-over record gets here without a source; its old playback is closed off
        // before the new source is set.
        if (ws is not null && !ws.selfSource)
        {
            ws.MarkExternalSourceMissing();
        }
        ws ??= owner.AddComponent<WorldSound>();
        var controller = AudioController.instance;
        // A source adopted before keeps its category, because the first adoption replaced its
        // mixer group and classifying by that group could now give another answer. This must run
        // before selfSource and modSound are set below.
        var category = ws.modSound && ReferenceEquals(ws.selfSource, aSource) ? ws.voiceCategory
            : AudioVoicePriorityPolicy.ClassifySceneSource(aSource, controller?.weatherGroup, controller?.musicGroup, controller?.gunGroup);
        ws.selfSource = aSource;
        ws.selfTransform = ws.Transform;
        aSource.OutputAudioMixerGroup = category switch
        {
            AudioVoiceCategory.Music => controller?.musicGroup ?? s.SFX_GROUP,
            AudioVoiceCategory.Ambience => AmbienceGroup(),
            _ => s.SFX_GROUP,
        };
        ws.defaultVolume = aSource.Volume;
        // The source moves with its own object, so the record needs no tracker to follow it.
        ws.tracker = null;
        ws.tracking = false;
        ws.modSound = true;
        ws.gunSound = false;
        ApplyVoiceCategory(ws, category);
        ws.AdoptExternalPlayback();
        ApplyToyAiPitch(ws, aSource.Transform);
        RegisterActiveWorldSound(ws);
        return ws;
    }

    /// <summary>Queues a record for release.</summary>
    public static void EndSound(WorldSound? wS)
    {
        if (instance is { } s)
        {
            s.QueueWorldSoundRelease(wS);
        }
    }

    /// <summary>Ends every running world sound.</summary>
    public static void StopAllSounds()
    {
        var s = instance;
        if (s is null)
        {
            return;
        }
        s.ForEachActiveSound(static ws => ws.ForceEnd());
    }

    /// <summary>
    /// Whether the last SetSpeed call that found a service paused the sounds; the loops are
    /// recovered only on the step from paused to running.
    /// </summary>
    private static bool speedWasPaused;

    /// <summary>The active set copied into the reusable list, since ending or resuming a sound changes the set.</summary>
    private List<WorldSound> SnapshotActiveSounds()
    {
        // There is one shared list, so a second snapshot taken while the first is being walked
        // would empty it. Callers finish and clear theirs before another is taken.
        var snapshot = stopAllSoundsSnapshot;
        snapshot.Clear();
        foreach (var ws in worldSoundActive)
        {
            snapshot.Add(ws);
        }
        return snapshot;
    }

    /// <summary>Runs <paramref name="act"/> on every live record of a snapshot of the active set.</summary>
    private void ForEachActiveSound(Action<WorldSound> act)
    {
        var snapshot = SnapshotActiveSounds();
        for (int i = 0; i < snapshot.Count; i++)
        {
            // Tested at its turn and not when copied, since an earlier action may have destroyed
            // this record.
            if (snapshot[i])
            {
                act(snapshot[i]);
            }
        }
        snapshot.Clear();
    }

    /// <summary>The last time scale given to <see cref="SetSpeed"/> (0 while paused). Default 1.</summary>
    public static float Speed { get; private set; } = 1f;

    /// <summary>Follows a new time scale: every running voice is re-pitched, paused at 0 and resumed after.</summary>
    public static void SetSpeed(float f)
    {
        // Zero, negative, NaN and infinite scales are stored as 0. The value is stored even
        // without a service, and before AdjustSpeed runs, which is handed no speed of its own.
        Speed = float.IsFinite(f) && f > 0f ? f : 0f;
        var s = instance;
        if (s is null)
        {
            return;
        }
        s.ForEachActiveSound(static ws => ws.AdjustSpeed());
        // Going 1, 0, 0.5, the call with 0 sets the flag and the call with 0.5 finds it set and
        // resumes the important loops. Going from 0.5 to 2 only changes the pitch. If a loop
        // cannot be resumed, the controller is asked to recover the audio.
        bool wasPaused = speedWasPaused;
        speedWasPaused = !(f > 0f);
        if (f > 0f && wasPaused && !RecoverImportantLoopsAfterAudioInterruption())
        {
            AudioController.RequestAudioRecovery();
        }
    }
}
