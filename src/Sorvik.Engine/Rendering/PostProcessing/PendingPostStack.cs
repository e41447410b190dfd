/*
 * Holds post-processing settings as plain data. A setting pairs a value with a flag that says
 * whether it was overridden, and an effect keeps such parameters in public fields, which Clone
 * finds by reflection to copy them into a new instance. A profile keeps an ordered list of effects
 * looked up by type, and volume components refer to profiles.
 */
using Sorvik.Engine.Core;

// PENDING(post): the least shape of the post-processing stack that selection and camera code is written against.
// Values are stored only; nothing here draws. Removed when the stack itself is merged.
namespace Sorvik.Engine.Rendering.PostProcessing;

public abstract class PostParameter
{
    public bool overrideState;

    internal abstract void CopyFrom(PostParameter other);
}

public sealed class PostParameter<T>(T defaultValue = default!) : PostParameter
{
    public T value = defaultValue;

    /// <summary>
    /// Sets the flag together with the value; assigning value directly leaves overrideState as it
    /// was.
    /// </summary>
    public void Override(T x)
    {
        overrideState = true;
        value = x;
    }

    internal override void CopyFrom(PostParameter other)
    {
        // The cast throws if the other parameter holds a different T. Clone avoids that by pairing
        // the same field of two instances of one type.
        value = ((PostParameter<T>)other).value;
        overrideState = other.overrideState;
    }
}

public abstract class PostProcessEffectSettings : EngineObject
{
    private string name;

    /// <summary>
    /// Field initialisers run before this body, so enabled already exists. Its default of false
    /// becomes an overridden true, so a new effect starts switched on, and it is named after its
    /// runtime type, such as "Bloom".
    /// </summary>
    protected PostProcessEffectSettings()
    {
        name = GetType().Name;
        enabled.Override(true);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public bool active = true;

    public readonly PostParameter<bool> enabled = new(false);

    public bool Hidden { get; set; }

    /// <summary>
    /// Creates a second instance of the runtime type, so a concrete effect needs a public
    /// parameterless constructor. The copy keeps its own parameter objects and only receives their
    /// contents, so a later Override on one doesn't reach the other.
    /// </summary>
    public PostProcessEffectSettings Clone()
    {
        var copy = (PostProcessEffectSettings)Activator.CreateInstance(GetType())!;
        copy.active = active;
        // Covers public instance fields, inherited ones such as enabled included. A parameter kept
        // in a private field or a property would stay at its default in the copy; active, Name and
        // Hidden aren't parameters and are copied by hand.
        foreach (var f in GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (f.GetValue(this) is PostParameter mine && f.GetValue(copy) is PostParameter theirs)
            {
                theirs.CopyFrom(mine);
            }
        }
        copy.Name = Name;
        copy.Hidden = Hidden;
        return copy;
    }
}

public enum Tonemapper { None, Neutral, ACES }

public sealed class Bloom : PostProcessEffectSettings
{
    public readonly PostParameter<float> intensity = new(0f), threshold = new(1f), diffusion = new(7f), anamorphicRatio = new(0f), dirtIntensity = new(0f);
    public readonly PostParameter<bool> fastMode = new(false);
    public readonly PostParameter<Color> color = new(new Color(1f, 1f, 1f, 1f));
}

public sealed class AutoExposure : PostProcessEffectSettings
{
    public readonly PostParameter<float> minLuminance = new(0f), maxLuminance = new(0f), keyValue = new(1f), speedUp = new(2f), speedDown = new(1f);
}

public sealed class ColorGrading : PostProcessEffectSettings
{
    public readonly PostParameter<Tonemapper> tonemapper = new(Tonemapper.None);
    public readonly PostParameter<float> temperature = new(0f), tint = new(0f), saturation = new(0f), contrast = new(0f), postExposure = new(0f);
    public readonly PostParameter<Color> colorFilter = new(new Color(1f, 1f, 1f, 1f));
    public readonly PostParameter<System.Numerics.Vector4> lift = new(System.Numerics.Vector4.Zero), gamma = new(System.Numerics.Vector4.Zero), gain = new(System.Numerics.Vector4.Zero);
}

public sealed class Vignette : PostProcessEffectSettings
{
    public readonly PostParameter<float> intensity = new(0f), smoothness = new(0.2f), roundness = new(1f);
    public readonly PostParameter<Color> color = new(new Color(0f, 0f, 0f, 1f));
}

public sealed class Grain : PostProcessEffectSettings
{
    public readonly PostParameter<float> intensity = new(0f), size = new(1f), lumContrib = new(0.8f);
    public readonly PostParameter<bool> colored = new(true);
}

public sealed class ChromaticAberration : PostProcessEffectSettings
{
    public readonly PostParameter<float> intensity = new(0f);
    public readonly PostParameter<bool> fastMode = new(false);
}

public sealed class AmbientOcclusion : PostProcessEffectSettings
{
    public readonly PostParameter<float> intensity = new(0f), radius = new(0.25f);
    public readonly PostParameter<bool> ambientOnly = new(false);
}

public sealed class DepthOfField : PostProcessEffectSettings
{
    public readonly PostParameter<float> focusDistance = new(10f), aperture = new(5.6f), focalLength = new(50f);
}

public sealed class MotionBlur : PostProcessEffectSettings
{
    public readonly PostParameter<float> shutterAngle = new(270f);
    public readonly PostParameter<int> sampleCount = new(10);
}

public sealed class PostProcessProfile : EngineObject
{
    private string name = "PostProcessProfile";

    public override string Name { get => name; set => name = value ?? ""; }

    public readonly List<PostProcessEffectSettings> Settings = new();

    public bool Hidden { get; set; }

    /// <summary>
    /// Returns the first entry in list order that is a T. On false, settings is null although its
    /// type doesn't say so, so check the result before using it.
    /// </summary>
    public bool TryGetSettings<T>(out T settings) where T : PostProcessEffectSettings
    {
        foreach (var s in Settings)
        {
            if (s is T t)
            {
                settings = t;
                return true;
            }
        }
        settings = null!;
        return false;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    /// <summary>
    /// Appends without looking for an existing T: after two calls for Bloom the list holds two, and
    /// TryGetSettings returns the older one.
    /// </summary>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        var s = new T();
        Settings.Add(s);
        return s;
    }

    /// <summary>
    /// Stores the very instance it is given, so later changes to it show in the profile; pass the
    /// result of Clone to keep the source separate.
    /// </summary>
    public PostProcessEffectSettings AddSettings(PostProcessEffectSettings copy)
    {
        Settings.Add(copy);
        return copy;
    }
}

public sealed class PostProcessVolume : Component
{
    public bool isGlobal;
    public float weight = 1f;
    public float priority;
    public PostProcessProfile? sharedProfile;
    public PostProcessProfile? profile;

    /// <summary>
    /// Looks at profile alone; a volume with only sharedProfile set gives false.
    /// </summary>
    public bool HasInstantiatedProfile => profile is not null;
}

public sealed class PostProcessLayer : Component
{
    public bool stopNaNPropagation;
    public int volumeLayer = ~0;
    public int HistoryResets { get; private set; }

    public DepthTextureMode DepthNeeds => DepthTextureMode.None;

    /// <summary>
    /// Only raises the count, so a caller can spot a reset by comparing it with an earlier reading.
    /// </summary>
    public void ResetHistory() => HistoryResets++;
}

public enum CavityResolution { Half, HalfUpscaled, Full }

public sealed class CavityEffect : Component
{
    public int SampleCount = 6;
    public bool CompactFormat;
    public CavityResolution Resolution = CavityResolution.Half;
}
