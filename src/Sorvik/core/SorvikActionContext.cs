using System.Numerics;

namespace Sorvik.Core;

/// <summary>Who performs an action.</summary>
public enum SorvikActionOwner : byte
{
    Unknown = 0,
    Simulation = 1,
    Ai = 2,
    /// <summary>The player-controlled unit.</summary>
    Control = 3,
    Director = 4,
    Environment = 5,
}

/// <summary>What kind of action damages.</summary>
public enum SorvikActionKind : byte
{
    Unknown = 0,
    Melee = 1,
    Projectile = 2,
    Explosion = 3,
    Fire = 4,
    Artillery = 5,
    Prop = 6,
    Vehicle = 7,
    Physics = 8,
}

/// <summary>Era bands of fighters: four historical bands and the modern one.</summary>
[Flags]
public enum SorvikEraBands
{
    None = 0,
    Ancient = 1,
    Feudal = 2,
    Gunpowder = 4,
    WorldWars = 8,
    Modern = 16,
}

/// <summary>
/// Attributes a damaging action (a shot, a blast, a fire) to its owner, with identifiers that tie derived actions
/// (a barrage, the explosions of a shell) to the action they come from. The damage entry points, damage volumes
/// and explosion spawners carry one; nothing creates one yet, so every context handed around is the empty default
/// and every consumer takes its fallback.
/// </summary>
public readonly struct SorvikActionContext : IEquatable<SorvikActionContext>
{
    // Origins closer than this compare equal.
    private const float OriginTolerance = 0.00001f;

    public SorvikActionContext(SorvikActionOwner owner, SorvikActionKind kind, uint actorLineageId, uint rootActionId,
        uint barrageId, uint explosionId, AiEnums.Team sourceTeam, ulong friendlyTeamsMask, Vector3 origin,
        float startedTimeScale, double startedRealtime, float battlePresentationScale, bool hasTitanDamageProfile)
    {
        Owner = owner;
        Kind = kind;
        ActorLineageId = actorLineageId;
        RootActionId = rootActionId;
        BarrageId = barrageId;
        ExplosionId = explosionId;
        SourceTeam = sourceTeam;
        FriendlyTeamsMask = friendlyTeamsMask;
        Origin = origin;
        StartedTimeScale = startedTimeScale;
        StartedRealtime = startedRealtime;
        BattlePresentationScale = SanitizeBattlePresentationScale(battlePresentationScale);
        HasTitanDamageProfile = owner == SorvikActionOwner.Control && hasTitanDamageProfile;
    }

    public SorvikActionOwner Owner { get; }
    public SorvikActionKind Kind { get; }
    public uint ActorLineageId { get; }
    public uint RootActionId { get; }
    public uint BarrageId { get; }
    public uint ExplosionId { get; }
    public AiEnums.Team SourceTeam { get; }
    /// <summary>Bit n set for each team n friendly to the actor.</summary>
    public ulong FriendlyTeamsMask { get; }
    public Vector3 Origin { get; }
    public float StartedTimeScale { get; }
    public double StartedRealtime { get; }
    /// <summary>The actor's battle presentation scale, 0 when unknown.</summary>
    public float BattlePresentationScale { get; }
    public bool HasTitanDamageProfile { get; }

    public bool IsValid => Owner != SorvikActionOwner.Unknown;
    public bool IsControlAction => Owner == SorvikActionOwner.Control;
    public bool PlayerAgency => Owner is SorvikActionOwner.Control or SorvikActionOwner.Director;
    public bool HasBattlePresentationScaleSnapshot => BattlePresentationScale > 0f && float.IsFinite(BattlePresentationScale);

    /// <summary>0 for a value that is not a number, infinite, or at or below 0; otherwise at least 0.0001.</summary>
    public static float SanitizeBattlePresentationScale(float scale) =>
        !float.IsFinite(scale) || scale <= 0f ? 0f : MathF.Max(scale, 0.0001f);

    /// <summary>
    /// A derived action of <paramref name="kind"/>: the same owner, lineage, team, friends, origin and start; each
    /// identifier given as 0 keeps the parent's.
    /// </summary>
    public SorvikActionContext Propagate(SorvikActionKind kind, uint rootActionId, uint barrageId, uint explosionId) =>
        new(Owner, kind, ActorLineageId, rootActionId != 0 ? rootActionId : RootActionId, barrageId != 0 ? barrageId : BarrageId,
            explosionId != 0 ? explosionId : ExplosionId, SourceTeam, FriendlyTeamsMask, Origin, StartedTimeScale, StartedRealtime,
            BattlePresentationScale, HasTitanDamageProfile);

    public bool Equals(SorvikActionContext other) =>
        Owner == other.Owner && Kind == other.Kind && ActorLineageId == other.ActorLineageId && RootActionId == other.RootActionId
        && BarrageId == other.BarrageId && ExplosionId == other.ExplosionId && SourceTeam == other.SourceTeam
        && FriendlyTeamsMask == other.FriendlyTeamsMask
        && Vector3.DistanceSquared(Origin, other.Origin) < OriginTolerance * OriginTolerance
        && StartedTimeScale.Equals(other.StartedTimeScale) && StartedRealtime.Equals(other.StartedRealtime)
        && BattlePresentationScale.Equals(other.BattlePresentationScale) && HasTitanDamageProfile == other.HasTitanDamageProfile;

    public override bool Equals(object? obj) => obj is SorvikActionContext other && Equals(other);

    // The origin stays out of the hash: origins within the tolerance compare equal, and equal contexts must hash alike.
    public override int GetHashCode()
    {
        unchecked
        {
            int hash = Owner.GetHashCode();
            hash = hash * 397 ^ Kind.GetHashCode();
            hash = hash * 397 ^ ActorLineageId.GetHashCode();
            hash = hash * 397 ^ RootActionId.GetHashCode();
            hash = hash * 397 ^ BarrageId.GetHashCode();
            hash = hash * 397 ^ ExplosionId.GetHashCode();
            hash = hash * 397 ^ SourceTeam.GetHashCode();
            hash = hash * 397 ^ FriendlyTeamsMask.GetHashCode();
            hash = hash * 397 ^ StartedTimeScale.GetHashCode();
            hash = hash * 397 ^ StartedRealtime.GetHashCode();
            hash = hash * 397 ^ BattlePresentationScale.GetHashCode();
            hash = hash * 397 ^ HasTitanDamageProfile.GetHashCode();
            return hash;
        }
    }

    public static bool operator ==(SorvikActionContext a, SorvikActionContext b) => a.Equals(b);
    public static bool operator !=(SorvikActionContext a, SorvikActionContext b) => !a.Equals(b);
}

/// <summary>The context of the damage being dealt now.</summary>
public static class SorvikDamageContext
{
    /// <summary>Always none: no damage carries a context yet.</summary>
    public static SorvikActionContext? Current => null;
}

/// <summary>Lineage identifiers of acting units; nothing draws from them yet.</summary>
public static class SorvikActorIdentity
{
    private static uint nextLineageId = 1;

    public static uint NextLineageId => nextLineageId;

    public static void ResetStaticState() => nextLineageId = 1;
}

/// <summary>The combat attribution's static state; it holds none yet.</summary>
public static class SorvikCombatAttribution
{
    public static void ResetStaticState()
    {
    }
}

public static class SorvikEraClassification
{
    /// <summary>The modern band together with any historical one.</summary>
    public static bool SpansGenreCollision(SorvikEraBands eraBands) =>
        (eraBands & SorvikEraBands.Modern) != 0
        && (eraBands & (SorvikEraBands.Ancient | SorvikEraBands.Feudal | SorvikEraBands.Gunpowder | SorvikEraBands.WorldWars)) != 0;
}
