using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Combat;

/// <summary>
/// The dispatch scope of worn attachments: while a hit is dispatched, the attachment it struck can report how
/// much it absorbed. Worn parts have no hit rules yet, so no headgear is found protective and the scope records
/// nothing; scopes nest.
/// </summary>
public static class CharacterAttachmentImpact
{
    /// <summary>Opens the scope of one dispatch; dispose it when the dispatch returns.</summary>
    public static Scope BeginDamageDispatch(Transform root, Transform? hit, Vector3 point) => default;

    /// <summary>Opens the scope of one blast's hits on a unit (its headgear may be knocked off); dispose it after them.</summary>
    public static Scope BeginExplosionImpact(Transform root, Vector3 blastPosition, float blastDamage, float impulse) => default;

    /// <summary>Tells the open scope how much of a hit a unit's health took.</summary>
    public static void ReportAppliedDamage(Health health, float applied, float before, float after)
    {
    }

    /// <summary>An open dispatch scope.</summary>
    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
