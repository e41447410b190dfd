namespace Sorvik.Engine.Audio;

/// <summary>
/// A tree of mixer groups under one master group, with named float parameters in dB exposed on chosen
/// groups' volumes ("SFXVolume" on the effects group, for example). Main thread only.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = new();
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    /// <summary>Makes a mixer with its master group.</summary>
    public AudioMixer(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Master = new AudioMixerGroup(this, "Master", null, 0);
        groups.Add(Master);
    }

    /// <summary>The mixer's name.</summary>
    public string Name { get; }

    /// <summary>The group every other group feeds.</summary>
    public AudioMixerGroup Master { get; }

    /// <summary>Every group, parents before children.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        parent ??= Master;
        if (parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }
        var group = new AudioMixerGroup(this, name, parent, groups.Count);
        groups.Add(group);
        return group;
    }

    /// <summary>The first group with this name (ordinal), or null.</summary>
    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < groups.Count; i++)
        {
            if (string.Equals(groups[i].Name, name, StringComparison.Ordinal))
            {
                return groups[i];
            }
        }
        return null;
    }

    /// <summary>Exposes <paramref name="group"/>'s volume as the parameter <paramref name="parameter"/>.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        ArgumentNullException.ThrowIfNull(group);
        exposed[parameter] = group.Mixer == this ? group : throw new ArgumentException("The group belongs to another mixer.", nameof(group));
    }

    /// <summary>Sets an exposed parameter in dB; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (parameter is null || !exposed.TryGetValue(parameter, out var group))
        {
            return false;
        }
        group.VolumeDb = valueDb;
        return true;
    }

    /// <summary>Reads an exposed parameter in dB; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float valueDb)
    {
        if (parameter is not null && exposed.TryGetValue(parameter, out var group))
        {
            valueDb = group.VolumeDb;
            return true;
        }
        valueDb = 0f;
        return false;
    }
}
