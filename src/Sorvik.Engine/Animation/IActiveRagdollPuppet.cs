using Sorvik.Engine.Core;

namespace Sorvik.Engine.Animation;

/// <summary>
/// A muscle-driven ragdoll that follows an animated pose. Its muscles keep recent velocity samples of their
/// targets; after the world stood still (a pause) those samples must be cleared, or the puppet reads the gap as
/// a sudden movement and jerks. Puppets enter <see cref="ActiveRagdollPuppets"/> while they exist.
/// </summary>
public interface IActiveRagdollPuppet
{
    /// <summary>True once the puppet has built its muscles.</summary>
    bool IsPuppetInitialized { get; }

    /// <summary>The transform at the top of the puppet's rig (hierarchy queries compare against it).</summary>
    Transform PuppetRoot { get; }

    /// <summary>Clears the velocity samples of every muscle that has both a target and a body.</summary>
    void ClearMuscleVelocitySamples();
}
