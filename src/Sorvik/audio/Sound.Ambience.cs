using Sorvik.Engine.Core;

namespace Sorvik.Audio;

public static partial class Sound
{
    private static uint lastPlaybackGeneration;

    // The class's static constructor lives in the main file; this initialiser hooks the generation counter
    // into the runtime reset alongside it.
    private static readonly bool generationResetRegistered = RegisterGenerationReset();

    /// <summary>
    /// Plays an ambience clip (voice category Ambience) on a world sound attached to <paramref name="parent"/>,
    /// flat unless its spatial blend is changed later. Returns the world sound, or null when the clip or the
    /// parent is missing.
    /// </summary>
    public static WorldSound? PlayAmbiance(string? clip, Transform? parent, float volume, bool autoPlay, bool isLooping) =>
        StartAmbience(clip, parent, volume, autoPlay, isLooping, logarithmic: false, maxDistance: 500f);

    /// <summary>
    /// Plays an ambience clip with logarithmic roll-off up to <paramref name="maxDistance"/> metres, fully
    /// positional. Returns the world sound, or null when the clip or the parent is missing.
    /// </summary>
    public static WorldSound? PlayAmbianceLog(string? clip, Transform? parent, float maxDistance, float volume, bool autoPlay, bool isLooping) =>
        StartAmbience(clip, parent, volume, autoPlay, isLooping, logarithmic: true, maxDistance);

    // TODO: take the voice from the world-sound pool once the pool exists; for now every call makes its own.
    private static WorldSound? StartAmbience(string? clip, Transform? parent, float volume, bool autoPlay, bool isLooping,
        bool logarithmic, float maxDistance)
    {
        if (string.IsNullOrEmpty(clip) || parent == null)
        {
            return null;
        }
        var owner = new SceneObject("WorldSound");
        owner.Transform.SetParent(parent, worldPositionStays: false);
        var source = owner.AddComponent<AudioSource>();
        source.clip = clip;
        source.Volume = volume;
        source.Loop = isLooping;
        source.LogarithmicRolloff = logarithmic;
        source.SpatialBlend = logarithmic ? 1f : 0f;
        if (float.IsFinite(maxDistance) && maxDistance > 0f)
        {
            source.MaxDistance = maxDistance;
        }
        var sound = owner.AddComponent<WorldSound>();
        sound.selfSource = source;
        sound.playbackGeneration = NextPlaybackGeneration();
        if (autoPlay)
        {
            source.Play();
        }
        return sound;
    }

    private static bool RegisterGenerationReset()
    {
        EngineRuntime.RegisterReset(static () => lastPlaybackGeneration = 0);
        return true;
    }

    /// <summary>The next playback generation; skips 0, which marks "no sound".</summary>
    internal static uint NextPlaybackGeneration()
    {
        lastPlaybackGeneration++;
        if (lastPlaybackGeneration == 0)
        {
            lastPlaybackGeneration = 1;
        }
        return lastPlaybackGeneration;
    }
}
