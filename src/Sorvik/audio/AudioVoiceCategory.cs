using Sorvik.Engine.Audio;

namespace Sorvik.Audio;

/// <summary>What a voice is, which decides its priority when real voices run out.</summary>
public enum AudioVoiceCategory
{
    EverythingElse = 0,
    InScene = 1,
    Ambience = 2,
    Music = 3,
    GunOrExplosion = 4,
    Scream = 5,
    Impact = 6,
    Explosion = 7,
}

/// <summary>The mixer group of a sound table row.</summary>
public enum SoundGroup
{
    SFX = 0,
    GUN = 1,
    WEATHER = 2,
}

/// <summary>Voice priorities by category (0 most important, 256 least) and the classification of scene audio by mixer group.</summary>
public static class AudioVoicePriorityPolicy
{
    /// <summary>The priority a category gives a source; 224 for values outside the enumeration.</summary>
    public static int GetPriority(AudioVoiceCategory category) => category switch
    {
        AudioVoiceCategory.Music => 0,
        AudioVoiceCategory.Ambience => 32,
        AudioVoiceCategory.InScene => 64,
        AudioVoiceCategory.Explosion => 80,
        AudioVoiceCategory.GunOrExplosion => 96,
        AudioVoiceCategory.Scream => 128,
        AudioVoiceCategory.Impact => 176,
        _ => 224,
    };

    /// <summary>Sets the priority of <paramref name="source"/> for <paramref name="category"/>; nothing for none.</summary>
    public static void Apply(AudioSource? source, AudioVoiceCategory category)
    {
        if (source is not null && source)
        {
            source.Priority = GetPriority(category);
        }
    }

    /// <summary>True when a group is given and its name contains <paramref name="value"/> (ordinal, ignoring case).</summary>
    public static bool GroupNameContains(AudioMixerGroup? group, string value) =>
        group is not null && group.Name.Contains(value, StringComparison.OrdinalIgnoreCase);

    /// <summary>Music, gun, ambience by the given groups or their names, otherwise InScene (also for no group).</summary>
    public static AudioVoiceCategory ClassifySceneMixerGroup(AudioMixerGroup? group, AudioMixerGroup? ambienceGroup,
        AudioMixerGroup? musicGroup, AudioMixerGroup? gunGroup)
    {
        if (group is null)
        {
            return AudioVoiceCategory.InScene;
        }
        if ((musicGroup is not null && ReferenceEquals(group, musicGroup)) || GroupNameContains(group, "music"))
        {
            return AudioVoiceCategory.Music;
        }
        if ((gunGroup is not null && ReferenceEquals(group, gunGroup)) || GroupNameContains(group, "gun"))
        {
            return AudioVoiceCategory.GunOrExplosion;
        }
        if ((ambienceGroup is not null && ReferenceEquals(group, ambienceGroup)) || GroupNameContains(group, "weather")
            || GroupNameContains(group, "ambien"))
        {
            return AudioVoiceCategory.Ambience;
        }
        return AudioVoiceCategory.InScene;
    }

    /// <summary>EverythingElse without a source, else the classification of its output group.</summary>
    public static AudioVoiceCategory ClassifySceneSource(AudioSource? source, AudioMixerGroup? ambienceGroup,
        AudioMixerGroup? musicGroup, AudioMixerGroup? gunGroup) =>
        source is null || !source ? AudioVoiceCategory.EverythingElse
            : ClassifySceneMixerGroup(source.OutputAudioMixerGroup, ambienceGroup, musicGroup, gunGroup);
}
