using Sorvik.Combat.Cheats;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// The physics pause snapshot, the resume fence and the animator freeze that the time controller drives around
/// a pause. No physics bodies or unit animators exist yet, so this keeps only the flags and the fence; every
/// call is recorded (<see cref="Calls"/>) so the order the time controller keeps can be checked. Main thread only.
/// </summary>
public static class PhysicsPauseSnapshot
{
    private const int maximumRecordedCalls = 64;

    private static readonly List<string> calls = new();

    static PhysicsPauseSnapshot()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>True from a capture until the snapshot is discarded (end of the resume fence, scene load, recapture).</summary>
    public static bool HasValidPhysicsPauseSnapshot { get; private set; }

    /// <summary>True while unit animators are frozen for a pause.</summary>
    public static bool GameplayAnimatorPoseFrozen { get; private set; }

    /// <summary>Names of the latest calls, oldest first (at most 64 are kept).</summary>
    internal static IReadOnlyList<string> Calls => calls;

    /// <summary>Discards any previous snapshot and captures the physics state of the moment.</summary>
    public static void CapturePhysicsPauseSnapshot()
    {
        Record(nameof(CapturePhysicsPauseSnapshot));
        // TODO: record pose, velocities, kinematic and sleep state of every active rigid body once physics exists.
        HasValidPhysicsPauseSnapshot = true;
    }

    /// <summary>Forgets the snapshot; nothing is restored from it afterwards.</summary>
    public static void DiscardPhysicsPauseSnapshot()
    {
        Record(nameof(DiscardPhysicsPauseSnapshot));
        HasValidPhysicsPauseSnapshot = false;
    }

    /// <summary>
    /// First half of the resume fence: restores the snapshot (capturing one first when none is valid), commits
    /// pending cheat boundary changes without physics sync and arms the fence, so the next frame runs exactly one
    /// physics step at <paramref name="timeScale"/>.
    /// </summary>
    public static void PreparePhysicsResume(float timeScale)
    {
        Record(nameof(PreparePhysicsResume));
        if (!HasValidPhysicsPauseSnapshot)
        {
            CapturePhysicsPauseSnapshot();
        }
        CheatSettings.CommitBoundarySettings(false);
        TimeSettings.resumePhysicsFenceActive = true;
        TimeSettings.resumePhysicsStepObserved = false;
        TimeSettings.ApplyPhysicsTiming(timeScale, true);
    }

    /// <summary>Second half of the resume fence, in the first frame after one physics step ran: checks the bodies and discards the snapshot.</summary>
    public static void CompletePhysicsResume()
    {
        Record(nameof(CompletePhysicsResume));
        // TODO: check and repair the bodies after the first resumed step once physics exists.
        DiscardPhysicsPauseSnapshot();
    }

    /// <summary>Freezes the unit animators for a pause.</summary>
    public static void FreezeGameplayAnimatorPose()
    {
        Record(nameof(FreezeGameplayAnimatorPose));
        GameplayAnimatorPoseFrozen = true;
    }

    /// <summary>Re-enables the animators frozen for a pause.</summary>
    public static void RestoreGameplayAnimatorPose()
    {
        Record(nameof(RestoreGameplayAnimatorPose));
        GameplayAnimatorPoseFrozen = false;
    }

    private static void Record(string call)
    {
        if (calls.Count == maximumRecordedCalls)
        {
            calls.RemoveAt(0);
        }
        calls.Add(call);
    }

    private static void ResetState()
    {
        calls.Clear();
        HasValidPhysicsPauseSnapshot = false;
        GameplayAnimatorPoseFrozen = false;
    }
}
