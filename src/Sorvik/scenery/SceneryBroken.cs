namespace Sorvik.Scenery;

/// <summary>
/// What breakable scenery has done since Play, counted where it happens: props shattered, dented and opened,
/// parts released and broken, fuel that burst, remnants left, panels splintered, furniture joined into groups,
/// signs that swing or fell, doors woken, torn loose or broken, fixture items freed, coffins and televisions
/// opened. Main thread only.
/// </summary>
public static class SceneryBroken
{
    public static int fractured, dented, opened, partsReleased, partsBroken, fuelBursts, remnants, panelsSplintered,
        furnitureGroups, signsSwinging, signsDown, doorsWoken, doorsLoose, doorsBroken, fixtureItems, coffinsOpen,
        televisionsOpen;

    /// <summary>Structural scenery: trunk sections cut, trees and fences felled, trunk pieces moving now, fence
    /// sections cut, fences that rechecked their footing, wire spans cut, monument cells removed, fallen monument
    /// stones, masonry samples chipped and sculpture sections lost.</summary>
    public static int trunkSectionsCut, trunksFelled, trunkDebrisMoving, fenceSectionsCut, fenceRechecks, wireSpansCut,
        monumentCellsRemoved, fallenStones, masonrySamplesChipped, sculptureSectionsLost;

    /// <summary>Glass and soft materials: window panes bound to damage, panes struck, glass cells broken, panes
    /// cleared whole, glass fragments dropped, trigger contacts that dealt glass damage, footings kept for units,
    /// grain, liquid and cooler leaks opened, rubbish bags torn, litter thrown, upholstery tears, dispensed items
    /// and cash notes paid out.</summary>
    public static int windowPanesBound, glassPanesStruck, glassCellsBroken, panesCleared, glassFragments,
        glassTriggerHits, footingsKept, leaksGrain, leaksLiquid, leaksCooler, bagsTorn, litterThrown,
        upholsteryTears, itemsDispensed, notesPaid;

    /// <summary>Vehicles, damage props and water: wrecks set burning, wrecks blown up, tyres flattened, wheels
    /// thrown off, cargo items released, props swapped to their broken form, props knocked loose, propane tanks
    /// punctured, piano notes played, detector alarms sounded, buoyancy forces applied, and the most bodies floated
    /// in one physics step.</summary>
    public static int vehiclesBurning, vehiclesWrecked, tiresFlattened, wheelsThrown, cargoReleased, propsSwapped,
        propsLoosened, propaneLeaks, pianoNotes, detectorAlarms, buoyancyApplied, floatingBodiesPeak;

    /// <summary>Water volumes live in the loaded map (kept by the waters themselves, not zeroed at Play).</summary>
    public static int waterVolumes;

    /// <summary>Zeroes every count (at Play).</summary>
    public static void Reset()
    {
        fractured = dented = opened = partsReleased = partsBroken = fuelBursts = remnants = panelsSplintered = 0;
        furnitureGroups = signsSwinging = signsDown = doorsWoken = doorsLoose = doorsBroken = fixtureItems = 0;
        coffinsOpen = televisionsOpen = 0;
        trunkSectionsCut = trunksFelled = trunkDebrisMoving = fenceSectionsCut = fenceRechecks = wireSpansCut = 0;
        monumentCellsRemoved = fallenStones = masonrySamplesChipped = sculptureSectionsLost = 0;
        glassPanesStruck = glassCellsBroken = panesCleared = glassFragments = glassTriggerHits = footingsKept = 0;
        leaksGrain = leaksLiquid = leaksCooler = bagsTorn = litterThrown = upholsteryTears = 0;
        itemsDispensed = notesPaid = 0;
        vehiclesBurning = vehiclesWrecked = tiresFlattened = wheelsThrown = cargoReleased = propsSwapped = 0;
        propsLoosened = propaneLeaks = pianoNotes = detectorAlarms = buoyancyApplied = floatingBodiesPeak = 0;
    }

    /// <summary>The leaks opened since Play by kind, for the exit report's "leaks".</summary>
    public static Dictionary<string, int> Leaks() => new(StringComparer.Ordinal)
    {
        ["grain"] = leaksGrain,
        ["liquid"] = leaksLiquid,
        ["cooler"] = leaksCooler,
    };

    /// <summary>The counts by name, in a fixed order, for the exit report.</summary>
    public static Dictionary<string, int> Snapshot() => new(StringComparer.Ordinal)
    {
        ["fractured"] = fractured,
        ["dented"] = dented,
        ["opened"] = opened,
        ["partsReleased"] = partsReleased,
        ["partsBroken"] = partsBroken,
        ["fuelBursts"] = fuelBursts,
        ["remnants"] = remnants,
        ["panelsSplintered"] = panelsSplintered,
        ["furnitureGroups"] = furnitureGroups,
        ["signsSwinging"] = signsSwinging,
        ["signsDown"] = signsDown,
        ["doorsWoken"] = doorsWoken,
        ["doorsLoose"] = doorsLoose,
        ["doorsBroken"] = doorsBroken,
        ["fixtureItems"] = fixtureItems,
        ["coffinsOpen"] = coffinsOpen,
        ["televisionsOpen"] = televisionsOpen,
        ["trunkSectionsCut"] = trunkSectionsCut,
        ["trunksFelled"] = trunksFelled,
        ["trunkDebrisMoving"] = trunkDebrisMoving,
        ["fenceSectionsCut"] = fenceSectionsCut,
        ["fenceRechecks"] = fenceRechecks,
        ["wireSpansCut"] = wireSpansCut,
        ["monumentCellsRemoved"] = monumentCellsRemoved,
        ["fallenStones"] = fallenStones,
        ["masonrySamplesChipped"] = masonrySamplesChipped,
        ["sculptureSectionsLost"] = sculptureSectionsLost,
    };
}
