using System.Numerics;
using Sorvik.Ai;
using Sorvik.Combat;
using Sorvik.Engine.Core;

namespace Sorvik.Cinema;

/// <summary>
/// The ground under a reference point, captured once for a shot. An empty plane (neither valid nor blocked) means
/// no support is known and constrains nothing. World space.
/// </summary>
public struct SupportPlane
{
    /// <summary>A walkable floor was found under the reference point.</summary>
    public bool valid;
    /// <summary>Something was hit under the reference point, but not a walkable floor.</summary>
    public bool blocked;
    /// <summary>The floor point hit.</summary>
    public Vector3 point;
    /// <summary>The floor normal.</summary>
    public Vector3 normal;
    /// <summary>The reference point the support was captured for (the subject's position).</summary>
    public Vector3 occupiedPoint;
    /// <summary>Reference height + 0.06 m.</summary>
    public float occupiedHeight;
}

/// <summary>A cached answer to "does this collider belong to a unit".</summary>
public struct ColliderOwnership
{
    /// <summary>The transform (the collider's own or an ancestor) that identifies the unit.</summary>
    public Transform? owner;
    /// <summary>The collider's root when the entry was made.</summary>
    public Transform? root;
    /// <summary>The collider's parent when the entry was made.</summary>
    public Transform? parent;
    /// <summary>The collider belongs to a unit.</summary>
    public bool actor;
    /// <summary>Unscaled time the entry expires.</summary>
    public float expiresAt;
}

/// <summary>One slot of the director's table of observed unit motion; a null <see cref="target"/> marks a free slot.</summary>
public struct ObservedMotion
{
    /// <summary>The observed unit.</summary>
    public TargetPoint? target;
    /// <summary>The unit's root when observed.</summary>
    public Transform? root;
    /// <summary>The unit's health component: the key by which the unit is forgotten.</summary>
    public Health? health;
    /// <summary>Handle of the scene that holds the root.</summary>
    public int scene;
    /// <summary>Accepted measurement intervals since the observation (re)started, saturating at 8.</summary>
    public int intervals;
    /// <summary>Root position at the last sample (world space).</summary>
    public Vector3 position;
    /// <summary>Smoothed horizontal velocity, metres per unscaled second (vertical component 0).</summary>
    public Vector3 velocity;
    /// <summary>The last raw horizontal velocity (vertical 0).</summary>
    public Vector3 lastMeasured;
    /// <summary>Unscaled time the observation (re)started.</summary>
    public float startedAt;
    /// <summary>Unscaled time of the last sample.</summary>
    public float sampledAt;
    /// <summary>Smoothed agreement of successive raw velocities, 0 to 1.</summary>
    public float confidence;
    /// <summary>The observation was restarted after a discontinuity and has not yet proved itself.</summary>
    public bool invalidated;
}
