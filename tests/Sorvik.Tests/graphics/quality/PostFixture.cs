using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using Sorvik.Engine.UI;
using Sorvik.Graphics.Quality;
using Sorvik.Tests.Player;

namespace Sorvik.Tests.Graphics.Quality;

/// <summary>
/// A desktop process with the settings store up and a catalogue of three looks in four qualities, each variant
/// carrying every effect kind (bloom wide, stretched and dirty, so the reduced copy has something to tame).
/// </summary>
internal sealed class PostFixture : IDisposable
{
    public const int Looks = 3;

    private readonly InputRig rig = new();

    public PostFixture()
    {
        UIScreen.SetSize(1920, 1080);
        var o = new SceneObject("PostProcess");
        Settings = o.AddComponent<PostProcessSettings>();
        Settings.effects = Enumerable.Range(0, Looks).Select(Look).ToArray();
    }

    public PostProcessSettings Settings { get; }

    /// <summary>The authored profile of look <paramref name="look"/> (1-based) at <paramref name="quality"/>.</summary>
    public PostProcessProfile Authored(int look, int quality) => Settings.effects[look - 1].qualities[quality].ppp!;

    public static void Select(float look, float quality)
    {
        GameSettings.SetValue("postProcessEffect", look);
        GameSettings.SetValue("postProcessQuality", quality);
    }

    /// <summary>Puts the process on a phone of <paramref name="tier"/> running natively.</summary>
    public static void Android(RuntimePerformanceTier tier = RuntimePerformanceTier.Mobile)
    {
        Application.Platform = RuntimePlatform.Android;
        RuntimePerformanceProfile.Tier = tier;
    }

    /// <summary>A camera fitted with its effects as the game fits them.</summary>
    public static CameraPostProcessEnabler Camera(string name = "Camera")
    {
        var o = new SceneObject(name);
        return CameraPostProcessEnabler.Attach(o.AddComponent<Camera>());
    }

    private static PostProcessContainer Look(int index) => new()
    {
        effect_name = "look " + (index + 1),
        qualities = Enumerable.Range(0, 4).Select(q => new PostProcessQuality { quality_name = "q" + q, ppp = Profile(index, q) }).ToArray(),
    };

    private static PostProcessProfile Profile(int look, int quality)
    {
        var p = new PostProcessProfile { Name = $"look {look + 1} q{quality}" };
        var bloom = p.AddSettings<Bloom>();
        bloom.intensity.Override(1f);
        bloom.diffusion.Override(7f);
        bloom.anamorphicRatio.Override(-0.6f);
        bloom.dirtIntensity.Override(1f);
        p.AddSettings<ColorGrading>().saturation.Override(10f);
        p.AddSettings<ChromaticAberration>().intensity.Override(0.3f);
        p.AddSettings<Grain>().intensity.Override(0.4f);
        p.AddSettings<AmbientOcclusion>().intensity.Override(0.5f);
        p.AddSettings<MotionBlur>();
        p.AddSettings<DepthOfField>();
        p.AddSettings<AutoExposure>();
        p.AddSettings<Vignette>().intensity.Override(0.3f);
        return p;
    }

    public void Dispose() => rig.Dispose();
}
