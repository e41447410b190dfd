using System.Numerics;

namespace Sorvik.Weapons.Ballistics;

/// <summary>
/// Names one slot of the batched projectile simulation for one flight: the slot number and the generation it had
/// when the handle was made. A handle whose generation no longer matches its slot is stale.
/// </summary>
public readonly struct ProjectileHandle : IEquatable<ProjectileHandle>
{
    public ProjectileHandle(int index, uint generation)
    {
        Index = index;
        Generation = generation;
    }

    /// <summary>Slot number.</summary>
    public int Index { get; }

    /// <summary>Generation of the slot when the handle was made; 0 is no handle.</summary>
    public uint Generation { get; }

    /// <summary>True for a handle that names anything at all (generation not 0).</summary>
    public bool IsValid => Generation != 0;

    public bool Equals(ProjectileHandle other) => Index == other.Index && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is ProjectileHandle other && Equals(other);

    public override int GetHashCode() => (int)(Generation ^ (uint)(Index * 397));

    public static bool operator ==(ProjectileHandle a, ProjectileHandle b) => a.Equals(b);

    public static bool operator !=(ProjectileHandle a, ProjectileHandle b) => !a.Equals(b);

    public override string ToString() => $"projectile slot {Index} generation {Generation}";
}

/// <summary>The moving state of one simulated projectile, world space.</summary>
public struct ProjectileState
{
    public Vector3 Position;

    /// <summary>Unit rotation; its forward (z) axis is the flight axis.</summary>
    public Quaternion Rotation;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Level time at which the projectile retires.</summary>
    public float DeathTime;

    public ProjectileState(Vector3 position, Quaternion rotation, Vector3 velocity, float deathTime)
    {
        Position = position;
        Rotation = rotation;
        Velocity = velocity;
        DeathTime = deathTime;
    }
}

/// <summary>What never changes during one flight: mass and drag factors, battle scale, straight-flight flag.</summary>
public struct ProjectileParameters
{
    /// <summary>Kilograms.</summary>
    public float Mass;

    public float InverseMass;

    /// <summary>Drag factor along the flight axis (already divided by the battle scale).</summary>
    public float ForwardResistance;

    /// <summary>Drag factor across the flight axis (already divided by the battle scale).</summary>
    public float SideResistance;

    /// <summary>Battle-scale factor of speeds and distances; 1 at normal scale.</summary>
    public float SpeedScale;

    /// <summary>Flies without any force, gravity included.</summary>
    public bool PerfectStraight;
}

/// <summary>The inputs of one integration step.</summary>
public struct ProjectileStep
{
    /// <summary>Seconds of game time the step covers.</summary>
    public float DeltaTime;

    /// <summary>Level time of the step.</summary>
    public float ScaledNow;

    public Vector3 Gravity;

    /// <summary>Wind velocity in metres per second at normal scale.</summary>
    public Vector3 Wind;

    /// <summary>Kilograms per cubic metre.</summary>
    public float AirDensity;
}

/// <summary>The result of one step for one slot, with the state before it so a failed step can be undone.</summary>
public struct ProjectilePrediction
{
    /// <summary>Generation of the flight this prediction belongs to.</summary>
    public uint Generation;

    /// <summary>Step number that made it; 0 is none.</summary>
    public ulong Step;

    public Vector3 PreviousPosition;

    public Vector3 PreviousVelocity;

    public Quaternion PreviousRotation;

    /// <summary>Newtons during the step.</summary>
    public Vector3 Force;

    public Vector3 Acceleration;

    /// <summary>The state after the step.</summary>
    public ProjectileState State;

    /// <summary>The projectile's death time had come: it retires without moving.</summary>
    public bool Expired;
}
