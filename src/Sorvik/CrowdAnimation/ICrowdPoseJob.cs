namespace Sorvik.CrowdAnimation;

/// <summary>
/// A worker job that produces poses a later step reads: handed on as a dependency, completed by whoever needs
/// its output (the bone publisher completes the humanoid batch's extraction job before it reads the poses).
/// Completing a job that has already run does nothing.
/// </summary>
public interface ICrowdPoseJob
{
    void Complete();
}
