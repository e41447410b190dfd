using Sorvik.Combat.Bodies.Gore;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Combat.Bodies.Zombies;

// Handing an infection to a copy of the same unit when control passes between the computer and the player, and
// copying the look of a body onto another.
public sealed partial class ZombieInfection
{
    /// <summary>
    /// Moves the infection of <paramref name="sourceHealth"/>'s unit onto the copy of
    /// <paramref name="destinationHealth"/>: a sick victim stays sick at the same progress, a marked or cancelled
    /// one stays so. True when there was nothing to move or it moved; false (the source unchanged) otherwise.
    /// </summary>
    public static bool TryTransferLivingState(Health? sourceHealth, Health? destinationHealth)
    {
        if (sourceHealth == null || sourceHealth!.ZombieInfectionController is not { } source || !source)
        {
            return true;
        }
        var destinationRoot = destinationHealth != null ? destinationHealth!.GetZombieInfectionVisualRoot() : null;
        if (destinationRoot == null)
        {
            return false;
        }
        var destination = destinationRoot!.SceneObject.GetComponent<ZombieInfection>();
        bool added = destination == null;
        if (added)
        {
            destination = destinationRoot.SceneObject.AddComponent<ZombieInfection>();
        }
        try
        {
            if (source.permanentlyDisqualified || source.state == InfectionState.Cancelled)
            {
                ReanimationStartQueue.Forget(destination);
                destination!.state = InfectionState.Cancelled;
                destination.permanentlyDisqualified = source.permanentlyDisqualified;
                destination.disqualifiedByFire = source.disqualifiedByFire;
                destination.progress = source.progress;
                destination.livingHealth = null;
                destination.visualRoot = destinationRoot;
                destination.Enabled = false;
                if (source.disqualifiedByFire)
                {
                    destinationHealth!.MarkBurnExposure();
                }
                CopySurfaceOverlayState(source, destinationHealth!.Transform, true);
            }
            else if (source.state == InfectionState.Living)
            {
                destination!.Enabled = true;
                destination.InitializeLiving(destinationHealth, destinationRoot, null, source.inheritedZombieTeamID);
                destination.progress = source.progress;
                destination.formerMaximumHealth = source.formerMaximumHealth;
                destination.victimVoiceType = source.victimVoiceType;
                destination.victimCollectionNum = source.victimCollectionNum;
                destination.victimSkinID = source.victimSkinID;
                destination.victimWalkBehaviour = source.victimWalkBehaviour;
                destination.useMassReanimationStartQueue = source.useMassReanimationStartQueue;
                if (destination.surfaceOverlay != null)
                {
                    destination.surfaceOverlay!.SetZombieFadeExternally(destination.progress, true);
                }
            }
            else
            {
                if (added)
                {
                    DestroyImmediate(destination);
                }
                return false;
            }
        }
        catch (Exception e)
        {
            if (added && destination != null)
            {
                DestroyImmediate(destination);
            }
            Log.Error($"Could not hand the zombie infection to '{destinationRoot.Name}': {e.Message}");
            return false;
        }
        source.StopTransformationVoice();
        source.state = InfectionState.Cancelled;
        source.livingHealth = null;
        source.Enabled = false;
        return true;
    }

    /// <summary>
    /// Gives <paramref name="destinationRoot"/> the look of <paramref name="source"/>'s body: the same overlay kind,
    /// its zombie fade (held when <paramref name="pauseZombieFade"/>) and its burn. Returns the overlay applied, or
    /// none when the source shows none.
    /// </summary>
    public static CorpseSurfaceOverlay? CopySurfaceOverlayState(ZombieInfection? source, Transform? destinationRoot, bool pauseZombieFade)
    {
        if (source == null || destinationRoot == null)
        {
            return null;
        }
        var from = source!.surfaceOverlay != null ? source.surfaceOverlay : source.LookRoot().SceneObject.GetComponentInChildren<CorpseSurfaceOverlay>(includeInactive: true);
        if (from == null || from!.OverlayKind == DeathOverlayKind.None)
        {
            return null;
        }
        var applied = CorpseSurfaceOverlay.Apply(destinationRoot, from.OverlayKind);
        foreach (var overlay in destinationRoot!.SceneObject.GetComponentsInChildren<CorpseSurfaceOverlay>(includeInactive: true))
        {
            if ((overlay.OverlayKind & DeathOverlayKind.Zombified) != 0)
            {
                overlay.SetZombieFadeExternally(from.ZombieFade, true);
                if (pauseZombieFade)
                {
                    overlay.PauseZombieFade();
                }
            }
            if ((overlay.OverlayKind & DeathOverlayKind.Crisp) != 0)
            {
                overlay.CrispAmount = from.CrispAmount;
                overlay.CharcoalAmount = from.CharcoalAmount;
                overlay.Heat = from.Heat;
            }
        }
        return applied;
    }
}
