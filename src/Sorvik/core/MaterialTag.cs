using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>The impact effect of one surface kind, optionally chosen by a setting's value.</summary>
public sealed class MaterialTag
{
    /// <summary>The kind this tag describes.</summary>
    public MaterialBase.MaterialName matName;

    /// <summary>The impact effect spawned on this kind; may be none.</summary>
    public ObjectTemplate? fx;

    /// <summary>A setting-dependent choice of effect, or none.</summary>
    public MaterialSettings? settingMat;

    /// <summary>
    /// The effect: the first variant whose value equals the setting exactly, else <see cref="fx"/> (also when the
    /// variants or their setting name are missing).
    /// </summary>
    public ObjectTemplate? getFX()
    {
        var variants = settingMat;
        if (variants is null || string.IsNullOrEmpty(variants.settingsName) || variants.set is not { Count: > 0 })
        {
            return fx;
        }
        if (!GameSettings.TryGetValue(variants.settingsName, out float value))
        {
            return fx;
        }
        for (int i = 0; i < variants.set.Count; i++)
        {
            var entry = variants.set[i];
            // Exact float equality: the settings hold the same stored values the variants were authored with.
            if (entry is not null && entry.V == value)
            {
                return entry.T;
            }
        }
        return fx;
    }
}

/// <summary>Impact-effect variants keyed by the value of one setting.</summary>
public sealed class MaterialSettings
{
    /// <summary>Key of the setting in the settings store.</summary>
    public string settingsName = "";

    /// <summary>Variants in order; the first whose value matches wins.</summary>
    public List<float_Transform> set = new();
}

/// <summary>One variant: the effect <see cref="T"/> used while the setting's value is <see cref="V"/>.</summary>
public sealed class float_Transform
{
    public float V;

    public ObjectTemplate? T;
}

/// <summary>An authored list of surface-kind impact effects.</summary>
public sealed class MaterialList
{
    public List<MaterialTag> mats = new();
}
