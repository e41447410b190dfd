using Sorvik.ContentGen.Patterns;
using Sorvik.ContentGen.Props;
using Sorvik.Scenery;
using Sorvik.Scenery.Structural;

namespace Sorvik.Tests.Scenery.Structural;

/// <summary>Turns a chip layout made in code into the game's pattern the way content does: written to the file pair and read back.</summary>
internal static class MasonryRig
{
    public static MasonryPattern Build(this MasonryBuilder builder, string name, bool openingLips = false)
    {
        var def = builder.Define(name, "test_wall", PropPalette.Of(stone: "#9b968a"), MasonryPatternsOfProps.BrokenStone, openingLips);
        var (json, mesh) = MasonryContent.Write([def]);
        var library = MasonryPatterns.Read(json, mesh);
        Assert.Empty(library.Refusals);
        return library.Patterns[name];
    }
}
