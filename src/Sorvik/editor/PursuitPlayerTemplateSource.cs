using Sorvik.Core;
using Sorvik.Engine.Physics;
using Sorvik.Player;

namespace Sorvik.Editor;

/// <summary>
/// Reads the player soldier template for the units' climbing profile: the first object of the player pawn spawner,
/// its vault component and its character movement's ground settings (step offset and slope limit).
/// </summary>
internal sealed class PursuitPlayerTemplateSource : IPursuitPlayerTemplate
{
    public bool TryRead(out PursuitPlayerTemplateReading reading)
    {
        reading = default;
        var spawner = PlayerPawnSpawner.instance;
        if (spawner == null || spawner.objs is not { Count: > 0 } objs || objs[0] is not { } pawn || pawn == null)
        {
            return false;
        }
        var vault = pawn.GetComponent<VaultHelper>();
        if (vault == null)
        {
            return false;
        }
        // The template waits inactive, so its vault may not have looked its parts up yet.
        var controller = vault.cc ?? pawn.GetComponent<CapsuleCollider>();
        var movement = vault.cmove ?? pawn.GetComponent<CharacterMovement>();
        if (movement is null || movement.GroundDetector is not { } ground)
        {
            return false;
        }
        reading = new PursuitPlayerTemplateReading(pawn.Transform, vault, ground, controller, movement, vault.maxDistanceCheck,
            vault.maxHeightCheck, movement.stepOffset, movement.SlopeLimit, movement.SlopeLimit, Slides: false);
        return true;
    }
}
