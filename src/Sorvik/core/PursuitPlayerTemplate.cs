using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What a unit's climbing profile is derived from: the player soldier template's automatic vault and its ground
/// settings, as the player layer reads them. References are compared by identity so that a changed template or
/// component shows; the numbers are the template's authored values.
/// </summary>
/// <param name="Template">The player soldier template's transform.</param>
/// <param name="Vault">Its vault component.</param>
/// <param name="Ground">Its ground-detection settings.</param>
/// <param name="Controller">The vault's capsule collider, or none.</param>
/// <param name="Movement">The vault's character-movement component, or none.</param>
/// <param name="WallReach">The vault reach, metres.</param>
/// <param name="Rise">The highest vault, metres.</param>
/// <param name="Step">The ground step offset, metres.</param>
/// <param name="GroundAngle">The ground limit angle, degrees.</param>
/// <param name="SlopeAngle">The movement component's slope limit, degrees (0 without one).</param>
/// <param name="Slides">The movement component slides on steep slopes (false without one).</param>
public readonly record struct PursuitPlayerTemplateReading(Transform Template, object Vault, object Ground, object? Controller,
    object? Movement, float WallReach, float Rise, float Step, float GroundAngle, float SlopeAngle, bool Slides);

/// <summary>The player layer's side: reads the current player soldier template.</summary>
public interface IPursuitPlayerTemplate
{
    /// <summary>The template's vault and ground settings; false without a template or without its vault or ground settings.</summary>
    bool TryRead(out PursuitPlayerTemplateReading reading);
}

/// <summary>The link through which units below the player layer read the player soldier template. Main thread only.</summary>
public static class PursuitPlayerTemplate
{
    /// <summary>The player layer's reader; none means there is no template.</summary>
    public static IPursuitPlayerTemplate? Source { get; set; }
}
