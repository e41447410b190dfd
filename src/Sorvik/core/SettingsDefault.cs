namespace Sorvik.Core;

/// <summary>One registered setting of <see cref="GameSettings"/>: its key, current value, default and whether it is persisted.</summary>
public sealed class SettingsDefault
{
    /// <summary>Creates a setting whose value is its default.</summary>
    public SettingsDefault(string name, float defaultValue, bool saved)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        this.defaultValue = defaultValue;
        this.saved = saved;
        value = defaultValue;
    }

    /// <summary>The setting's key; also its key in the preference store.</summary>
    public readonly string name;

    /// <summary>The default given at registration.</summary>
    public readonly float defaultValue;

    /// <summary>True when the value is persisted in the preference store.</summary>
    public readonly bool saved;

    /// <summary>The current value.</summary>
    public float value;

    public override string ToString() => $"{name} = {value} (default {defaultValue}{(saved ? ", saved" : "")})";
}
