using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>
/// A set of decal looks that belong together (bullet wounds, blade cuts, a blast's burn mark): the damage payload
/// carries one in its decal slot, and the <see cref="DecalPool"/> keeps one pool of instances per set, keyed by
/// <see cref="Name"/>. Loaded from the content's decal sets; a set made while the game runs registers itself for
/// prewarming.
/// </summary>
public sealed class DecalCollection
{
    /// <summary>The asset's own name: the pool of its instances is keyed by it, and logs name the set by it.</summary>
    public string Name { get; init; } = "";

    /// <summary>Authored label; the pool does not read it.</summary>
    public string collectionName = "";

    /// <summary>The set's decal templates; each new instance copies one picked uniformly at random. Entries may be none.</summary>
    public List<ObjectTemplate?> templates = new();

    /// <summary>
    /// Per-axis factor of the random spin (degrees per step of a draw 0..359 about the decal's own axes): (0, 0, 1)
    /// spins about the projection axis, (0, 0, 0) not at all.
    /// </summary>
    public (int x, int y, int z) rotation_axis = (0, 0, 1);

    /// <summary>Longest scale vector (m) of a wound decal; projectile weapons also size their environment decals by it.</summary>
    public float max_magnitude = 1f;

    /// <summary>Divisor of the wound size: uniform scale = damage / 70 / size_divider. Default 1.</summary>
    public float size_divider = 1f;

    /// <summary>Wound decals of the set take the blood colour, or the body's flesh tint. Default false.</summary>
    public bool tintable;

    /// <summary>Projectile weapons carrying this set also mark environment hits with it. Default false.</summary>
    public bool affectsEnvironment;

    /// <summary>Registers a set loaded while the game runs for prewarming (<see cref="DecalPool.RegisterForPrewarm"/>).</summary>
    public void OnLoaded() => DecalPool.RegisterForPrewarm(this);

    public override string ToString() => $"decal set '{Name}'";
}
