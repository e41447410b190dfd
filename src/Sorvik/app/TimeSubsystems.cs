/*
 * Forwards each call to static members of navigation, audio, the cheats and the time-scale
 * control; it keeps no state of its own, so each read gives their present value.
 */
using Sorvik.Audio;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.UI;
using Sorvik.Navigation;

namespace Sorvik.App;

/// <summary>The time controller's view of the subsystems above it (see <see cref="ITimeSubsystems"/>).</summary>
internal sealed class TimeSubsystems : ITimeSubsystems
{
    public void PrepareForPause()
    {
        ActorNavigation.PrepareForPause();
        EcsGameplayTime.CompleteBeforePause();
        PathAgentBase.SorvikPrepareForGameplayPause();
    }

    public bool HasPendingHopReady => BodyHopperCheat.HasPendingHopReady;

    public void CommitPendingHop() => BodyHopperCheat.CommitPendingHop();

    public bool PendingBoundarySettings => CheatSettings.pendingBoundarySettings;

    public void CommitBoundarySettings(bool syncPhysics) => CheatSettings.CommitBoundarySettings(syncPhysics);

    public void SetSoundSpeed(float timeScale) => Sound.SetSpeed(timeScale);

    public Slider? TimeScaleSlider
    {
        get
        {
            var slide = TimeScaleSlide.instance;
            // Null without a live control, and also when that control has no slider bound.
            return slide != null && slide!.scaleSlider != null ? slide.scaleSlider : null;
        }
    }

    /// <summary>
    /// Does nothing without a live control; otherwise the control requests 0 or its remembered
    /// scale through TimeSettings.setTimeScale, so the call leads back into the time controller.
    /// </summary>
    public void TogglePause() => TimeScaleSlide.TogglePauseStatic();
}
