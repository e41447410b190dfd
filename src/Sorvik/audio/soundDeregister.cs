using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.Audio;

/// <summary>
/// The holder record on a pooled attack-sound object: its grid entity, its object, the target point whose attack
/// raised it and how long units can still hear it. Every renewal of the lifetime increases the generation, so
/// an expiry scheduled for an older lifetime is ignored.
/// </summary>
public sealed class soundDeregister : Component
{
    /// <summary>The sound's spatial-grid entity (type <see cref="SpatialGridEntity_Type.AttackSound"/>).</summary>
    public SpatialGridEntity? sge;

    /// <summary>The sound's object.</summary>
    public SceneObject? selfGO;

    /// <summary>The target point whose attack raised the sound; none while the object waits in the pool.</summary>
    public TargetPoint? owner;

    /// <summary>Level time at which the sound stops being audible; -1 for a new record.</summary>
    public float deactivateTime = -1f;

    /// <summary>Increased with every (re)activation.</summary>
    public int expiryGeneration;

    public float DeactivateTime => deactivateTime;

    public int ExpiryGeneration => expiryGeneration;

    /// <summary>The sound stays audible for <paramref name="lifetime"/> seconds from now (at least 0.1).</summary>
    public void ActivateSound(float lifetime)
    {
        deactivateTime = Time.TimeSinceLevelLoad + MathF.Max(lifetime, 0.1f);
        expiryGeneration++;
    }

    /// <summary>Level time has not reached <see cref="deactivateTime"/>.</summary>
    public bool isAlive() => Time.TimeSinceLevelLoad < deactivateTime;
}
