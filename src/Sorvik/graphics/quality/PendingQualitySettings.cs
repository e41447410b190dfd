// PENDING(qeng): stand-in for the engine quality facade (Sorvik.Engine.Rendering.QualitySettings members, its enums and
// Texture.IgnoreMipmapLimit / Texture.MipmapCount). Delete at merge; the code here then binds to the engine's own.
using System.Runtime.CompilerServices;
using Sorvik.Engine.Rendering;
using EngineQuality = Sorvik.Engine.Rendering.QualitySettings;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Where QualityLevels reads this setting from its file, the text must equal a member name exactly,
/// so renaming a member also changes which files are accepted.
/// </summary>
public enum AnisotropicFiltering { Disable, Enable, ForceEnable }

public enum ShadowResolutionLevel { Low, Medium, High, VeryHigh }

/// <summary>
/// The numbers matter as well as the names: QualityLevels accepts 1, 2, 4 or 255 from its file and
/// casts the number straight to this enum.
/// </summary>
public enum SkinWeights { OneBone = 1, TwoBones = 2, FourBones = 4, Unlimited = 255 }

public static class QualitySettings
{
    /// <summary>
    /// Runs after the property initialisers, which already hold the level 5 values, and a reset
    /// applies level 5 again.
    /// </summary>
    static QualitySettings() => Sorvik.Engine.Core.EngineRuntime.RegisterReset(() => SetQualityLevel(5));

    /// <summary>
    /// Shadows and ShadowResolution pass through to the engine and keep no copy here; the other
    /// settings are plain values stored in this class.
    /// </summary>
    public static ShadowQuality Shadows { get => EngineQuality.Shadows; set => EngineQuality.Shadows = value; }
    public static int ShadowResolution { get => EngineQuality.ShadowResolution; set => EngineQuality.ShadowResolution = value; }
    public static int CurrentLevel { get; private set; } = 5;
    public static int PixelLightCount { get; set; } = 4;
    public static int GlobalTextureMipmapLimit { get; set; }
    public static AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.ForceEnable;
    public static int AntiAliasing { get; set; } = 2;
    public static bool RealtimeReflectionProbes { get; set; } = true;
    public static ShadowResolutionLevel ShadowResolutionLevel { get; set; } = ShadowResolutionLevel.High;
    public static float ShadowDistance { get; set; } = 150f;
    public static int ShadowCascades { get; set; } = 4;
    public static SkinWeights SkinWeights { get; set; } = SkinWeights.FourBones;
    public static int VSyncCount { get; set; }
    public static long TextureStreamingBudget { get; set; }

    // Least form: level 0 has no shadows and halves textures, 1 and 2 hard shadows, 3 and above everything.
    public static void SetQualityLevel(int level)
    {
        // Out-of-range levels are clamped, so -3 becomes 0 and 9 becomes 6; the lines below
        // therefore test CurrentLevel and not the argument.
        CurrentLevel = Math.Clamp(level, 0, 6);
        Shadows = CurrentLevel == 0 ? ShadowQuality.Disable : CurrentLevel <= 2 ? ShadowQuality.HardOnly : ShadowQuality.All;
        GlobalTextureMipmapLimit = CurrentLevel == 0 ? 1 : 0;
        // One light per level up to four: level 0 gives 0, level 3 gives 3, levels 4 to 6 give 4.
        PixelLightCount = Math.Min(CurrentLevel, 4);
        ShadowCascades = CurrentLevel >= 4 ? 4 : CurrentLevel >= 2 ? 2 : 1;
    }
}

public static class PendingTextureFlags
{
    /// <summary>
    /// A class, because the weak table takes only reference types as values; it also lets the
    /// setter change the flag in place.
    /// </summary>
    private sealed class Flag { public bool value; }

    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry does not keep its texture alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Texture, Flag> flags = new();

    extension(Texture texture)
    {
        public bool IgnoreMipmapLimit
        {
            // Reading adds no entry; a texture that was never set reports false.
            get => flags.TryGetValue(texture, out var f) && f.value;
            set => flags.GetOrCreateValue(texture).value = value;
        }

        // Computed from the longer side, down to one pixel: 256 x 64 gives 1 + 8 = 9, and 300 x 64
        // also gives 9 because the logarithm is rounded down.
        public int MipmapCount => 1 + (int)MathF.Floor(MathF.Log2(Math.Max(texture.Width, texture.Height)));
    }
}
