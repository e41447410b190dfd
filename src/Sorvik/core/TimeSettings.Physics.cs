using Sorvik.Engine.Core;
using Sorvik.Engine.Storage;

namespace Sorvik.Core;

public partial class TimeSettings
{
    /// <summary>Physics steps per second of game time: always 30.</summary>
    public static int SelectedPhysicsStepRateHz => 30;

    /// <summary>The physics step mode in use: always 30 (steps per second).</summary>
    public static int SelectedPhysicsStepMode => 30;

    /// <summary>
    /// Derives the engine's physics timing from a time scale: the fixed step becomes s × 1/30 s (s = the scale,
    /// at least <see cref="MinimumPhysicsTimeScale"/>), so 30 steps run per real second at every scale; the
    /// maximum frame step becomes s × the base maximum (0.15 s unless the performance profile set another), or
    /// the fixed step itself when that is larger or when <paramref name="singleStepFence"/> asks for at most one
    /// physics step per frame. Does nothing for a scale of 0 or less, or one that is not finite.
    /// </summary>
    public static void ApplyPhysicsTiming(float timeScale, bool singleStepFence)
    {
        if (!float.IsFinite(timeScale) || timeScale <= 0f)
        {
            return;
        }
        float s = MathF.Max(timeScale, MinimumPhysicsTimeScale);
        float fixedStep = s * BaseFixedDeltaTime;
        float maximumStep = s * baseMaximumDeltaTime;
        Time.FixedDeltaTime = fixedStep;
        Time.MaximumDeltaTime = singleStepFence || fixedStep > maximumStep ? fixedStep : maximumStep;
    }

    /// <summary>Applies the physics timing for the engine's time scale and the resume fence; nothing while paused.</summary>
    public static void ApplyCurrentPhysicsTiming() => ApplyPhysicsTiming(Time.TimeScale, resumePhysicsFenceActive);

    /// <summary>Called when Play starts a battle: applies the current physics timing.</summary>
    public static void SelectBattlePhysicsStepRate() => ApplyCurrentPhysicsTiming();

    /// <summary>Called when placement resumes: applies the current physics timing.</summary>
    public static void RestorePlacementPhysicsStepRate() => ApplyCurrentPhysicsTiming();

    /// <summary>Called before a scene loads: applies the current physics timing.</summary>
    public static void SelectPhysicsStepModeBeforeSceneLoad() => ApplyCurrentPhysicsTiming();

    /// <summary>
    /// Takes a finite <paramref name="value"/> above 0 (seconds) as the longest frame step at time scale 1 and
    /// reapplies the physics timing unless paused; any other value is ignored. The performance profile sets it
    /// per device.
    /// </summary>
    public static void SetBaseMaximumDeltaTime(float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            return;
        }
        baseMaximumDeltaTime = value;
        ApplyCurrentPhysicsTiming();
    }

    /// <summary>
    /// Records the physics step mode for the next launch. Modes 0, 30 and 50 are accepted and all store 30 (the
    /// only rate this build runs) under <see cref="PhysicsStepModePreference"/>, then the preferences are saved.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Any other mode; nothing is written.</exception>
    public static void SetPhysicsStepModeForNextLaunch(int mode)
    {
        if (mode is not (0 or 30 or 50))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Physics step mode must be 0, 30 or 50.");
        }
        Preferences.SetInt(PhysicsStepModePreference, SelectedPhysicsStepMode);
        Preferences.Save();
    }
}
