using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>One bone of a unit's upper-body aim chain and its share of the aim.</summary>
public sealed class AimBone
{
    /// <summary>The bone turned towards the aim.</summary>
    public Transform? bone;

    /// <summary>Share of the aim this bone takes, 0..1. Default 1.</summary>
    public float weight = 1f;
}
