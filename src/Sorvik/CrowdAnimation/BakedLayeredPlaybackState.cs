using System.Runtime.InteropServices;

namespace Sorvik.CrowdAnimation;

/// <summary>
/// What one actor plays on the two body layers: the lower (whole-body base) and upper groups now playing, the
/// groups being blended in, and how far each transition is. The all-zero record is the inactive state, which is
/// how an actor is cleared.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BakedLayeredPlaybackState
{
    /// <summary>Lower-body group now playing.</summary>
    public BakedMotionGroup LowerCurrent;

    /// <summary>Lower-body group being blended in during a transition.</summary>
    public BakedMotionGroup LowerNext;

    /// <summary>Upper-body group now playing.</summary>
    public BakedMotionGroup UpperCurrent;

    /// <summary>Upper-body group being blended in.</summary>
    public BakedMotionGroup UpperNext;

    /// <summary>Weight of <see cref="LowerNext"/> over <see cref="LowerCurrent"/>, 0 to 1; 0 is no transition.</summary>
    public float LowerTransition;

    /// <summary>Weight of <see cref="UpperNext"/> over <see cref="UpperCurrent"/>, 0 to 1.</summary>
    public float UpperTransition;

    /// <summary>1 when the actor is to be sampled, 0 when not; any other value is invalid.</summary>
    public byte Active;
}
