using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Scenery;

/// <summary>Shelves of goods, cartons, stands, bins, cabinets, timber piles and televisions: the stock fixtures.</summary>
internal static partial class PropReceivers
{
    /// <summary>
    /// Makes a placed prop a stock fixture of the stock pattern its block names, over the prop's renderer and
    /// colliders. A prop whose pattern is missing or was refused stays whole (the stock library has warned).
    /// </summary>
    static partial void AttachStock(SceneObject root, PropTemplate t, MeshRenderer renderer, PropReceiverBlock block)
    {
        if (block.Pattern is not { Length: > 0 } name || SceneryStockPatterns.Find(name) is not { } pattern)
        {
            return;
        }
        var fixture = root.AddComponent<SceneryStockFixture>();
        fixture.pattern = pattern;
        fixture.intact = renderer;
        fixture.hitColliders = root.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
        fixture.timberPile = block.TimberPile;
    }
}
