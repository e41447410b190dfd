/*
 * Gathers the collections by calling each style's Build in list order; nothing is cached here, so
 * a second call to All builds every body again.
 */
using Sorvik.ContentGen.Bodies.Styles;

namespace Sorvik.ContentGen.Bodies;

/// <summary>Every skin collection, in catalogue order.</summary>
internal static class StyleCatalog
{
    public static IReadOnlyList<CollectionDef> All() =>
    [
        AncientStyle.Build(),
        KnightStyle.Build(),
        SamuraiStyle.Build(),
        WorldWarOneStyle.Build(),
        WorldWarTwoStyle.Build(),
        SpecialForcesStyle.Build(),
        CivilianStyle.Build(),
        GangStyle.Build(),
        ZombieStyle.Build(),
    ];
}
