using Sorvik.Combat;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Scenery;

namespace Sorvik.App;

/// <summary>Breakable scenery's figures in the exit report.</summary>
public static class SceneryReport
{
    /// <summary>
    /// Adds "sceneryOwners" (colliders routed to a scenery owner), "debrisMade" (debris bodies made since Play),
    /// "debrisLive" (loose bodies still settling), "perches" (frozen pieces watched on a support that may move),
    /// "rubblePieces", "rubblePatches" and "rubbleVertices" (pieces merged into rubble, its patches and their
    /// vertices), "residueLaid" and "residuePatches" (chips laid on the ground and their patches), "chipBursts"
    /// (chip bursts played), "blastSceneryContacts" (scenery surfaces blasts reached), "sceneryBroken" (what
    /// breakable scenery did since Play, by kind), and the glass and soft-material counts: "windowPanesBound"
    /// (panes the window binder bound when the map loaded), "glassPanesStruck", "glassCellsBroken",
    /// "panesCleared", "glassFragments", "glassTriggerHits", "footingsKept", "leaks" (grain, liquid, cooler),
    /// "bagsTorn", "litterThrown", "upholsteryTears", "itemsDispensed" and "notesPaid"; and the vehicle, damage-prop
    /// and water counts "vehiclesBurning", "vehiclesWrecked", "tiresFlattened", "wheelsThrown", "cargoReleased",
    /// "propsSwapped", "propsLoosened", "propaneLeaks", "pianoNotes", "detectorAlarms", "waterVolumes",
    /// "floatingBodiesPeak" and "buoyancyApplied".
    /// </summary>
    public static void Register()
    {
        HostReport.Register("sceneryOwners", static () => SceneryDamageRouting.OwnerCount);
        HostReport.Register("debrisMade", static () => SceneryDebris.Made - debrisAtPlay);
        HostReport.Register("debrisLive", static () => ScenerySettle.LooseCount);
        HostReport.Register("perches", static () => SettlePerch.Count);
        HostReport.Register("rubblePieces", static () => SceneryRubble.Pieces);
        HostReport.Register("rubblePatches", static () => SceneryRubble.Patches);
        HostReport.Register("rubbleVertices", static () => SceneryRubble.Vertices);
        HostReport.Register("residueLaid", static () => SceneryResidue.Laid);
        HostReport.Register("residuePatches", static () => SceneryResidue.Patches);
        HostReport.Register("chipBursts", static () => SceneryChipBurst.BurstsPlayed);
        HostReport.Register("blastSceneryContacts", static () => ExplosionStats.SceneryContacts);
        HostReport.Register("sceneryBroken", static () => SceneryBroken.Snapshot());
        HostReport.Register("windowPanesBound", static () => SceneryBroken.windowPanesBound);
        HostReport.Register("glassPanesStruck", static () => SceneryBroken.glassPanesStruck);
        HostReport.Register("glassCellsBroken", static () => SceneryBroken.glassCellsBroken);
        HostReport.Register("panesCleared", static () => SceneryBroken.panesCleared);
        HostReport.Register("glassFragments", static () => SceneryBroken.glassFragments);
        HostReport.Register("glassTriggerHits", static () => SceneryBroken.glassTriggerHits);
        HostReport.Register("footingsKept", static () => SceneryBroken.footingsKept);
        HostReport.Register("leaks", static () => SceneryBroken.Leaks());
        HostReport.Register("bagsTorn", static () => SceneryBroken.bagsTorn);
        HostReport.Register("litterThrown", static () => SceneryBroken.litterThrown);
        HostReport.Register("upholsteryTears", static () => SceneryBroken.upholsteryTears);
        HostReport.Register("itemsDispensed", static () => SceneryBroken.itemsDispensed);
        HostReport.Register("notesPaid", static () => SceneryBroken.notesPaid);
        HostReport.Register("vehiclesBurning", static () => SceneryBroken.vehiclesBurning);
        HostReport.Register("vehiclesWrecked", static () => SceneryBroken.vehiclesWrecked);
        HostReport.Register("tiresFlattened", static () => SceneryBroken.tiresFlattened);
        HostReport.Register("wheelsThrown", static () => SceneryBroken.wheelsThrown);
        HostReport.Register("cargoReleased", static () => SceneryBroken.cargoReleased);
        HostReport.Register("propsSwapped", static () => SceneryBroken.propsSwapped);
        HostReport.Register("propsLoosened", static () => SceneryBroken.propsLoosened);
        HostReport.Register("propaneLeaks", static () => SceneryBroken.propaneLeaks);
        HostReport.Register("pianoNotes", static () => SceneryBroken.pianoNotes);
        HostReport.Register("detectorAlarms", static () => SceneryBroken.detectorAlarms);
        HostReport.Register("waterVolumes", static () => SceneryBroken.waterVolumes);
        HostReport.Register("floatingBodiesPeak", static () => SceneryBroken.floatingBodiesPeak);
        HostReport.Register("buoyancyApplied", static () => SceneryBroken.buoyancyApplied);
    }

    private static long debrisAtPlay;

    /// <summary>Starts the battle's counts: debris and chip bursts are counted from Play on.</summary>
    public static void BattleStarted()
    {
        debrisAtPlay = SceneryDebris.Made;
        SceneryChipBurst.ResetPlayed();
        SceneryBroken.Reset();
    }
}
