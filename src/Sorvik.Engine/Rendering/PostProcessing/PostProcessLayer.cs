using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering.PostProcessing;

/// <summary>
/// Gives its camera post-processing: each frame it blends the profiles of the volumes it sees into one set of
/// settings (every kind starts from its defaults; each volume, lowest priority first, moves the parameters it
/// overrides a weight's share towards its values) and the window host draws the effects that come out on.
/// With no volume, or none with an effect on, the camera draws as it does without a layer.
/// </summary>
public sealed class PostProcessLayer : Component, IDepthTextureUser
{
    private readonly List<PostProcessEffectSettings> blended = new();
    private readonly List<PostProcessEffectSettings> defaults = new();
    private int blendedFrame = -1;
    private Camera? camera;

    /// <summary>Layers of the volume objects this camera blends, a bit per layer. Default all.</summary>
    public int volumeLayer = -1;

    /// <summary>Replaces non-finite pixels with black before the effects, so one bad pixel cannot spread.</summary>
    public bool stopNaNPropagation;

    /// <summary>The component's switch (the same as <see cref="Component.Enabled"/>).</summary>
    public bool enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Grows on every <see cref="ResetHistory"/>: temporal state (exposure, the last frame's view) starts afresh.</summary>
    public int HistoryVersion { get; private set; }

    /// <summary>The view-projection of the last frame drawn (for motion blur), valid while <see cref="HasPreviousView"/>.</summary>
    public Matrix4x4 PreviousViewProjection { get; internal set; }

    /// <summary>True once a frame has been drawn since the last history reset.</summary>
    public bool HasPreviousView { get; internal set; }

    /// <summary>Makes temporal effects start afresh on the next frame (after a cut or a new profile).</summary>
    public void ResetHistory()
    {
        HistoryVersion++;
        HasPreviousView = false;
    }

    /// <summary>The depth-texture modes the effects on now need (from the last blend; none while switched off).</summary>
    public DepthTextureMode DepthNeeds
    {
        get
        {
            var mode = DepthTextureMode.None;
            if (!IsActiveAndEnabled) return mode;
            if (IsOn<AmbientOcclusion>() || IsOn<DepthOfField>()) mode |= DepthTextureMode.Depth;
            if (IsOn<MotionBlur>()) mode |= DepthTextureMode.Depth | DepthTextureMode.MotionVectors;
            return mode;
        }
    }

    /// <summary>True when the last blend left any effect on.</summary>
    public bool AnyEffectOn
    {
        get
        {
            for (int i = 0; i < blended.Count; i++)
            {
                if (blended[i].IsEnabledAndSupported()) return true;
            }
            return false;
        }
    }

    /// <summary>The blended settings of kind <typeparamref name="T"/> (defaults, effect off, when no volume has them).</summary>
    public T GetSettings<T>() where T : PostProcessEffectSettings, new() => (T)Slot(typeof(T), static () => new T());

    /// <summary>True when the blended settings of kind <typeparamref name="T"/> are on.</summary>
    public bool IsOn<T>() where T : PostProcessEffectSettings
    {
        for (int i = 0; i < blended.Count; i++)
        {
            if (blended[i].GetType() == typeof(T)) return blended[i].IsEnabledAndSupported();
        }
        return false;
    }

    /// <summary>Blended settings of every kind seen so far (kinds no volume has are at their defaults).</summary>
    public IReadOnlyList<PostProcessEffectSettings> BlendedSettings => blended;

    /// <summary>Blends the volumes once per frame (later calls in the same frame do nothing).</summary>
    public void Refresh()
    {
        if (blendedFrame == Time.FrameCount)
        {
            return;
        }
        Blend();
    }

    /// <summary>Blends the volumes now.</summary>
    public void Blend()
    {
        blendedFrame = Time.FrameCount;
        for (int i = 0; i < blended.Count; i++)
        {
            blended[i].CopyFrom(defaults[i]);
        }
        var volumes = PostProcessVolume.Ordered;
        for (int v = 0; v < volumes.Count; v++)
        {
            var volume = volumes[v];
            if (!volume.IsActiveAndEnabled || !volume.isGlobal || (volumeLayer & (1 << volume.SceneObject.Layer)) == 0)
            {
                continue;
            }
            float w = float.IsFinite(volume.weight) ? Math.Clamp(volume.weight, 0f, 1f) : 0f;
            var p = volume.ProfileRef;
            if (w <= 0f || p is null)
            {
                continue;
            }
            var settings = p.Settings;
            for (int s = 0; s < settings.Count; s++)
            {
                var from = settings[s];
                if (from is null || !from || !from.active)
                {
                    continue;
                }
                var to = Slot(from.GetType(), null);
                var src = from.Parameters;
                var dst = to.Parameters;
                for (int k = 0; k < src.Count; k++)
                {
                    if (src[k].overrideState)
                    {
                        dst[k].BlendTowards(src[k], w);
                        dst[k].overrideState = true;
                    }
                }
            }
        }
    }

    // The blended slot of a kind, made (with its defaults) the first time the kind is seen.
    private PostProcessEffectSettings Slot(Type type, Func<PostProcessEffectSettings>? make)
    {
        for (int i = 0; i < blended.Count; i++)
        {
            if (blended[i].GetType() == type) return blended[i];
        }
        using (PresentationIds())
        {
            var fresh = make?.Invoke() ?? (PostProcessEffectSettings)Activator.CreateInstance(type)!;
            fresh.SetAllOverridesTo(false);
            fresh.enabled.value = false;
            fresh.Hidden = true;
            var baseline = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
            baseline.CopyFrom(fresh);
            baseline.Hidden = true;
            blended.Add(fresh);
            defaults.Add(baseline);
            return fresh;
        }
    }

    /// <summary>The camera on this object, if any.</summary>
    public Camera? Camera => camera is not null && camera ? camera : null;

    /// <summary>The enabled layer on <paramref name="camera"/>'s object, or null (no allocation; few layers are live).</summary>
    public static PostProcessLayer? For(Camera camera) => PerCamera<PostProcessLayer>.For(camera);

    protected override void OnEnable()
    {
        camera = PerCamera<PostProcessLayer>.Enable(this);
        HasPreviousView = false;
    }

    protected override void OnDisable() => PerCamera<PostProcessLayer>.Disable(this);
}
