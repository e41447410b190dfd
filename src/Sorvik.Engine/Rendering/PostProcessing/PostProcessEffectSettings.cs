using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// The settings of one effect inside a profile. <see cref="active"/> is the settings' own switch (a switched-off
/// settings object takes no part in blending); <see cref="enabled"/> is a parameter like the others, so volumes
/// blend it: the effect draws when the blended value is true. A new settings object has every parameter at its
/// default, not overriding, except <see cref="enabled"/>, which overrides to on.
/// </summary>
public abstract class PostProcessEffectSettings : EngineObject
{
    private string name;
    private PostParameter[]? parameters;

    protected PostProcessEffectSettings()
    {
        name = GetType().Name;
        enabled.Override(true);
    }

    /// <inheritdoc />
    public override string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>The settings' own switch; off, a volume's copy is left out of blending.</summary>
    public bool active = true;

    /// <summary>Whether the effect is on (blended like every parameter).</summary>
    public readonly PostParameter<bool> enabled = new(false);

    /// <summary>Never shown in lists nor saved (runtime copies).</summary>
    public bool Hidden { get; set; }

    /// <summary>Every parameter, <see cref="enabled"/> first, in declaration order.</summary>
    public IReadOnlyList<PostParameter> Parameters => parameters ??= Collect();

    /// <summary>True when the blended settings say to draw the effect (enabled and, per effect, strong enough to show).</summary>
    public virtual bool IsEnabledAndSupported() => enabled.value;

    /// <summary>A copy with the same name, values and override flags (not hidden unless this one is).</summary>
    public PostProcessEffectSettings Clone()
    {
        // Looks are presentation: copies never take a number from the sequence battle objects use.
        using var ids = PresentationIds();
        var copy = (PostProcessEffectSettings)Activator.CreateInstance(GetType())!;
        copy.CopyFrom(this);
        copy.Name = Name;
        copy.Hidden = Hidden;
        return copy;
    }

    /// <summary>Takes <paramref name="other"/>'s active switch, values and override flags (the same kind of effect).</summary>
    public void CopyFrom(PostProcessEffectSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.GetType() != GetType())
        {
            throw new ArgumentException($"Cannot copy {other.GetType().Name} settings into {GetType().Name}.", nameof(other));
        }
        active = other.active;
        var mine = Parameters;
        var theirs = other.Parameters;
        for (int i = 0; i < mine.Count; i++)
        {
            mine[i].CopyFrom(theirs[i]);
        }
    }

    /// <summary>Sets every parameter's override flag (the enabled switch included).</summary>
    public void SetAllOverridesTo(bool state)
    {
        var all = Parameters;
        for (int i = 0; i < all.Count; i++)
        {
            all[i].overrideState = state;
        }
    }

    private PostParameter[] Collect()
    {
        var found = new List<PostParameter>();
        var type = GetType();
        // Base class fields first (the enabled switch), then each derived level in declaration order.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Insert(0, t);
        }
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (typeof(PostParameter).IsAssignableFrom(f.FieldType) && f.GetValue(this) is PostParameter p)
                {
                    found.Add(p);
                }
            }
        }
        return found.ToArray();
    }
}
