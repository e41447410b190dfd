using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The attachment anchor of an object things get stuck into (arrows, thrown blades): <see cref="tracker"/> is a
/// child at the host's pose, shared by everything stuck into that host.
/// </summary>
public class TransformTracker : Component
{
    /// <summary>The follower transform stuck objects are parented to.</summary>
    public Transform? tracker;
}
