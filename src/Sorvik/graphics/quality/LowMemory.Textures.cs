using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

// The texture side of memory pressure. The engine keeps a texture streaming budget that the quality levels and
// the device budgets set, but streams no mip levels: lowering the budget frees nothing at once, and there are no
// unused mip levels to discard. The budget is still capped under pressure and the one in force before it is
// captured and put back, so that the quality level's budget returns when the pressure ends.
public sealed partial class LowMemory
{
    private bool textureSettingsCaptured;
    private float mipBudgetBeforePressure;
    private int mipBudgetQualityLevelBeforePressure = -1;

    /// <summary>The streaming budget that comes back when the pressure ends, MB; null when none is captured.</summary>
    public float? CapturedBudgetMb => textureSettingsCaptured ? mipBudgetBeforePressure : null;

    /// <summary>
    /// Re-imposes the pressure cap after a quality level change (which resets the streaming budget to the level's
    /// own): 128 MB while post effects are off for memory, 192 MB while they are reduced. The budget to restore
    /// becomes that of the level now in force. Nothing happens without pressure or without a listening component.
    /// </summary>
    public static void ReapplyTexturePressureAfterQualityChange()
    {
        var mode = PostProcessSettings.MobilePressureMode;
        if (mode == MobilePostProcessPressureMode.Normal || ActiveHandler is not { } handler)
        {
            return;
        }
        int cap = mode == MobilePostProcessPressureMode.Disabled ? CriticalPressureMipBudgetMb : HighPressureMipBudgetMb;
        long budget = Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget;
        if (!handler.textureSettingsCaptured)
        {
            handler.CaptureTextureSettings();
        }
        else if (budget > cap || Sorvik.Engine.Rendering.QualitySettings.CurrentLevel != handler.mipBudgetQualityLevelBeforePressure)
        {
            handler.mipBudgetBeforePressure = budget;
            handler.mipBudgetQualityLevelBeforePressure = Sorvik.Engine.Rendering.QualitySettings.CurrentLevel;
        }
        LowerBudget(cap);
    }

    private void ApplyTextureRelief(int capMb)
    {
        if (!textureSettingsCaptured)
        {
            CaptureTextureSettings();
        }
        // Where mip levels are streamed, discarding the unused ones would be switched on here; the engine
        // streams none (Sorvik.Engine.Rendering.QualitySettings.TextureStreamingSupported is false), so only the budget moves.
        LowerBudget(capMb);
    }

    private void CaptureTextureSettings()
    {
        textureSettingsCaptured = true;
        mipBudgetBeforePressure = Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget;
        mipBudgetQualityLevelBeforePressure = Sorvik.Engine.Rendering.QualitySettings.CurrentLevel;
    }

    private static void LowerBudget(int capMb)
    {
        if (Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget > capMb)
        {
            Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget = capMb;
        }
    }

    /// <summary>Puts back the captured budget, the full post effects and an unknown usage level.</summary>
    private void RestorePressureSettings()
    {
        if (textureSettingsCaptured)
        {
            Sorvik.Engine.Rendering.QualitySettings.TextureStreamingBudget = (long)mipBudgetBeforePressure;
            textureSettingsCaptured = false;
            mipBudgetQualityLevelBeforePressure = -1;
        }
        PostProcessSettings.SetMobileMemoryPressure(MobilePostProcessPressureMode.Normal);
        latestMemoryUsage = ApplicationMemoryUsage.Unknown;
    }
}
