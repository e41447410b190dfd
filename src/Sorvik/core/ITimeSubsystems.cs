using Sorvik.Engine.UI;

namespace Sorvik.Core;

/// <summary>
/// What the time controller (<see cref="TimeSettings"/>) needs of the subsystems above it: navigation and the
/// path-following agents prepare for a pause, the cheats' deferred changes are committed once time runs, and
/// sounds follow the time scale. The game connects its one implementation when its assembly loads. Main thread only.
/// </summary>
public interface ITimeSubsystems
{
    /// <summary>A pause is about to be committed: navigation, the gameplay clock's jobs and the path-following agents prepare.</summary>
    void PrepareForPause();

    /// <summary>A body hop waits for time to run.</summary>
    bool HasPendingHopReady { get; }

    /// <summary>Carries out the waiting body hop.</summary>
    void CommitPendingHop();

    /// <summary>Boundary cheat settings wait to be applied.</summary>
    bool PendingBoundarySettings { get; }

    /// <summary>Applies the waiting boundary cheat settings.</summary>
    void CommitBoundarySettings(bool syncPhysics);

    /// <summary>Playing sounds follow the time scale <paramref name="timeScale"/>.</summary>
    void SetSoundSpeed(float timeScale);

    /// <summary>The time-scale controls' slider, or none while they do not exist.</summary>
    Slider? TimeScaleSlider { get; }

    /// <summary>Pauses or resumes as the time-scale controls' pause button does.</summary>
    void TogglePause();
}
