using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// A set of effect settings, at most one of each kind, that volumes blend into a camera's picture. A profile is
/// shared by reference: a volume's <see cref="PostProcessVolume.profile"/> makes a private copy when first asked.
/// </summary>
public sealed class PostProcessProfile : EngineObject
{
    private string name = "PostProcessProfile";
    private readonly List<PostProcessEffectSettings> settings = new();

    /// <inheritdoc />
    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>Never shown in lists nor saved (profiles made at run time).</summary>
    public bool Hidden { get; set; }

    /// <summary>The effect settings in the order they were added.</summary>
    public IReadOnlyList<PostProcessEffectSettings> Settings => settings;

    /// <summary>Adds a new settings object of kind <typeparamref name="T"/> (enabled, nothing else overridden).</summary>
    /// <exception cref="InvalidOperationException">The profile already has settings of that kind.</exception>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        var s = new T();
        AddSettings(s);
        return s;
    }

    /// <summary>Adds <paramref name="copy"/> itself (not a copy of it): the caller makes the copy it wants kept.</summary>
    /// <exception cref="InvalidOperationException">The profile already has settings of that kind.</exception>
    public PostProcessEffectSettings AddSettings(PostProcessEffectSettings copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (HasSettings(copy.GetType()))
        {
            throw new InvalidOperationException($"Profile '{Name}' already has {copy.GetType().Name} settings.");
        }
        settings.Add(copy);
        return copy;
    }

    /// <summary>Removes the settings of kind <typeparamref name="T"/>; false when there were none.</summary>
    public bool RemoveSettings<T>() where T : PostProcessEffectSettings
    {
        for (int i = 0; i < settings.Count; i++)
        {
            if (settings[i] is T)
            {
                settings.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the profile has settings of kind <typeparamref name="T"/>.</summary>
    public bool HasSettings<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    /// <summary>True when the profile has settings of exactly <paramref name="type"/>.</summary>
    public bool HasSettings(Type type)
    {
        for (int i = 0; i < settings.Count; i++)
        {
            if (settings[i].GetType() == type) return true;
        }
        return false;
    }

    /// <summary>The settings of kind <typeparamref name="T"/>, if the profile has them.</summary>
    public bool TryGetSettings<T>(out T found) where T : PostProcessEffectSettings
    {
        for (int i = 0; i < settings.Count; i++)
        {
            if (settings[i] is T t)
            {
                found = t;
                return true;
            }
        }
        found = null!;
        return false;
    }

    /// <summary>The settings of kind <typeparamref name="T"/>, or null.</summary>
    public T? GetSetting<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out var t) ? t : null;

    /// <summary>
    /// A new profile with a copy of every settings object (values and override flags), named as this one. Copies
    /// take presentation ids (see <see cref="EngineObject.PresentationIds"/>).
    /// </summary>
    public PostProcessProfile Copy()
    {
        using var ids = PresentationIds();
        var p = new PostProcessProfile { Name = Name, Hidden = Hidden };
        for (int i = 0; i < settings.Count; i++)
        {
            p.settings.Add(settings[i].Clone());
        }
        return p;
    }

    /// <summary>Marks this profile and its settings destroyed (they compare equal to null from now on).</summary>
    public void DestroyWithSettings()
    {
        for (int i = 0; i < settings.Count; i++)
        {
            settings[i].IsDestroyed = true;
        }
        settings.Clear();
        IsDestroyed = true;
    }
}
