namespace Sorvik.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    /// <summary>Never report triggers.</summary>
    Ignore = 1,
    /// <summary>Always report triggers.</summary>
    Collide = 2,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the fixed step (mass matters).</summary>
    Force = 0,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse = 1,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>Metres per second squared, applied over the fixed step (mass ignored).</summary>
    Acceleration = 5,
}

/// <summary>Axes along or about which a body may not move. Combine with |.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// How a body avoids passing through thin geometry at speed. Every continuous mode sweeps the body
/// (costly: use it for fast projectiles and debris only); <see cref="Discrete"/> tests poses only.
/// </summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

/// <summary>How the friction or bounciness of two touching surfaces are combined.</summary>
public enum PhysicsMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>When the simulation advances.</summary>
public enum SimulationMode
{
    /// <summary>In every fixed step of the frame loop (the default).</summary>
    FixedUpdate = 0,
    /// <summary>Only when code calls <see cref="Physics.Simulate"/>.</summary>
    Script = 2,
}
