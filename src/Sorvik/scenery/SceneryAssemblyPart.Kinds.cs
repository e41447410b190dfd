using Sorvik.Core;
using PartKind = Sorvik.Scenery.SceneryFragmentPattern.PartKind;

namespace Sorvik.Scenery;

// The kind table: each kind's surface, health and the thresholds of its hit rule.
public sealed partial class SceneryAssemblyPart
{
    /// <summary>
    /// The surface a part of <paramref name="kind"/> gets: Metal for a frame, Wood for boards, crates and baskets,
    /// Fabric for a sack, and the prop's <paramref name="propSurface"/> for the rest.
    /// </summary>
    public static MaterialBase.MaterialName SurfaceOf(PartKind kind, MaterialBase.MaterialName propSurface) => kind switch
    {
        PartKind.Frame => MaterialBase.MaterialName.Metal,
        PartKind.Board or PartKind.Crate or PartKind.Basket or PartKind.OpenCrate or PartKind.WickerBasket => MaterialBase.MaterialName.Wood,
        PartKind.Sack => MaterialBase.MaterialName.Fabric,
        _ => propSurface,
    };

    /// <summary>Health a new part starts with: 16 for a board, 30 for any other kind (read only by the general rule).</summary>
    public static float FirstHealth(PartKind kind) => kind == PartKind.Board ? 16f : 30f;

    /// <summary>Health a part gets back each time it is used up: 17 for a board, 36 for any other kind.</summary>
    public static float LaterHealth(PartKind kind) => kind == PartKind.Board ? 17f : 36f;

    /// <summary>
    /// Damage of one hit that breaks an attached part at once: 65 for a board or a crate, 60 for a basket; infinite
    /// for kinds without a threshold.
    /// </summary>
    public static float BreakDamage(PartKind kind) => kind switch
    {
        PartKind.Board or PartKind.Crate => 65f,
        PartKind.Basket or PartKind.WickerBasket => 60f,
        _ => float.PositiveInfinity,
    };

    /// <summary>Whether a blast that uses up an unsupported part of <paramref name="kind"/> turns it into one blast remnant.</summary>
    public static bool LeavesBlastRemnant(PartKind kind) =>
        kind is PartKind.Board or PartKind.Crate or PartKind.Basket or PartKind.OpenCrate or PartKind.WickerBasket;
}
