/*
 * Collects the props of the separate generator classes into one list and refuses the whole list if
 * a prop breaks the catalogue's rules. Get searches a list the caller passes in, so one result of
 * All can serve many lookups.
 */
namespace Sorvik.ContentGen.Props;

/// <summary>Every generated scenery template, in a fixed order.</summary>
internal static class PropCatalog
{
    public static IReadOnlyList<PropDef> All()
    {
        // The order of these calls is the order of the result, which PropJson.Write keeps in its
        // output.
        var all = new List<PropDef>();
        all.AddRange(SmallProps.All());
        all.AddRange(FencesAndWalls.All());
        all.AddRange(Vegetation.All());
        all.AddRange(Houses.All());
        all.AddRange(Ruins.All());
        all.AddRange(StreetProps.All());
        all.Add(Patterns.Dustbin.Prop());
        all.Add(Patterns.Grill.Prop());
        all.AddRange(Patterns.FurnitureProps.Props());
        all.AddRange(StockProps.All());
        all.AddRange(Coffins.All());
        all.AddRange(BigSigns.All());
        all.AddRange(TrunkProps.All());
        all.AddRange(Sculptures.All());
        all.AddRange(GlassFurniture.All());
        all.AddRange(Machines.All());
        all.AddRange(SoftProps.All());
        all.AddRange(GlassProps.All());
        // RefuseProps.All is an iterator, so its closed-skin check runs, and may throw, while
        // AddRange walks it.
        all.AddRange(RefuseProps.All());
        all.Add(OldCar.Prop());
        all.AddRange(Vehicles.All());
        all.AddRange(DamageProps.All());
        all.AddRange(MapProps.All());
        all.AddRange(CargoYardProps.All());
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in all)
        {
            // Get returns the first match, so a second prop of the same name could not be reached
            // through it.
            if (!names.Add(p.Name))
            {
                throw new InvalidOperationException($"Prop '{p.Name}' is defined twice.");
            }
            // Any is false on an empty list, hence the separate count test. RawWood (10) and
            // Sapwood (11) lie past the ten names and take no colour here.
            if (p.Palettes.Count == 0 || p.Palettes.Any(c => c.Length != PropSlots.Names.Length))
            {
                throw new InvalidOperationException($"Prop '{p.Name}' needs at least one palette of {PropSlots.Names.Length} colours.");
            }
        }
        return all;
    }

    /// <summary>The prop of that name; throws for a name that is not in the catalogue (a map refers to a missing prop).</summary>
    public static PropDef Get(IReadOnlyList<PropDef> props, string name)
    {
        foreach (var p in props)
        {
            if (p.Name == name)
            {
                return p;
            }
        }
        throw new InvalidOperationException($"No prop named '{name}'.");
    }
}
