namespace Sorvik.Content;

/// <summary>
/// The generated climb a chasing soldier plays while it is carried up onto a ledge: one clip of 2.32 s on the
/// first layer of its own controller, sampled by hand at the climb's progress. Its phases follow the ascent: hands
/// onto the ledge while the root holds (0 to 0.5 s), the pull up and the knee over while the root is carried up
/// (0.5 to 1.07 s), the other knee over and the rise into the stand with the root on top (1.07 to 2.32 s).
/// </summary>
public static class PursuitClimbAnimation
{
    /// <summary>Name of the controller in "controllers.json".</summary>
    public const string ControllerName = "PursuitClimb";

    /// <summary>Full path of the climb state (layer 0).</summary>
    public const string StateName = "LowerBodyLayer.Obstacle_ClimbM";

    /// <summary>Name of the climb clip in "clips.anim".</summary>
    public const string ClipName = "Obstacle_ClimbM";

    /// <summary>Length of the clip (s).</summary>
    public const float Length = 2.32f;

    /// <summary>Ends of the hold and of the carried move (s).</summary>
    public const float HoldEnd = 0.5f, MoveEnd = 1.07f;
}
