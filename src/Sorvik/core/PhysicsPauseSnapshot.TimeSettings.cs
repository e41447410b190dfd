using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.Core;

// The pause snapshot and animator freeze as the rest of the game reaches them: through the time controller.
public partial class TimeSettings
{
    /// <summary>Captures the physics pause snapshot (see <see cref="PhysicsPauseSnapshot.CapturePhysicsPauseSnapshot"/>).</summary>
    public static void CapturePhysicsPauseSnapshot() => PhysicsPauseSnapshot.CapturePhysicsPauseSnapshot();

    /// <summary>Forgets the physics pause snapshot, giving guarded bodies their depenetration limits back.</summary>
    public static void DiscardPhysicsPauseSnapshot() => PhysicsPauseSnapshot.DiscardPhysicsPauseSnapshot();

    /// <summary>Captures the snapshot again while paused.</summary>
    public static void RecapturePausedPhysicsState() => PhysicsPauseSnapshot.RecapturePausedPhysicsState();

    /// <summary>Adds the bodies of a hierarchy made while paused or during the resume fence to the snapshot.</summary>
    public static void RegisterPausedPhysicsHierarchy(Transform? hierarchyRoot) => PhysicsPauseSnapshot.RegisterPausedPhysicsHierarchy(hierarchyRoot);

    /// <summary>First half of the resume fence (see <see cref="PhysicsPauseSnapshot.PreparePhysicsResume"/>).</summary>
    public static void PreparePhysicsResume(float timeScale) => PhysicsPauseSnapshot.PreparePhysicsResume(timeScale);

    /// <summary>Second half of the resume fence (see <see cref="PhysicsPauseSnapshot.CompletePhysicsResume"/>).</summary>
    public static void CompletePhysicsResume() => PhysicsPauseSnapshot.CompletePhysicsResume();

    /// <summary>Freezes the unit animators for a pause.</summary>
    public static void FreezeGameplayAnimatorPose() => PhysicsPauseSnapshot.FreezeGameplayAnimatorPose();

    /// <summary>Re-enables the animators frozen for a pause.</summary>
    public static void RestoreGameplayAnimatorPose() => PhysicsPauseSnapshot.RestoreGameplayAnimatorPose();

    /// <summary>A unit's animator started, was replaced or came back: frozen at once while frozen.</summary>
    public static void RegisterGameplayAnimator(Animator? animator) => PhysicsPauseSnapshot.RegisterGameplayAnimator(animator);

    /// <summary>A freshly spawned unit's animator (see <see cref="PhysicsPauseSnapshot.RegisterFreshGameplayAnimator"/>).</summary>
    public static void RegisterFreshGameplayAnimator(Animator? animator, bool keepAnimatorStateOnDisableAfterResume) =>
        PhysicsPauseSnapshot.RegisterFreshGameplayAnimator(animator, keepAnimatorStateOnDisableAfterResume);

    /// <summary>Gives a unit spawned during a pause its first pose; true when it did.</summary>
    public static bool InitializeGameplayAnimatorPoseWhilePaused(Animator? animator) => PhysicsPauseSnapshot.InitializeGameplayAnimatorPoseWhilePaused(animator);

    /// <summary>Freezes every animator under a root (a new ragdoll) while frozen.</summary>
    public static void RegisterGameplayAnimatorHierarchy(Transform? hierarchyRoot) => PhysicsPauseSnapshot.RegisterGameplayAnimatorHierarchy(hierarchyRoot);

    /// <summary>A frozen animator whose owner died: the resume leaves it disabled.</summary>
    public static void RetireGameplayAnimator(Animator? animator) => PhysicsPauseSnapshot.RetireGameplayAnimator(animator);
}
