/*
 * Checks how a spacer inside a stretched column takes its height from the HUD regions drawn above
 * it. The constructor resets the engine and builds one canvas with the column and the spacer. Each
 * test then adds top-anchored pieces to that canvas through the Region helper, changes them, and
 * has the spacer measure again before reading its height.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Hud;

public sealed class HudRegionTests : IDisposable
{
    private readonly Canvas canvas;
    private readonly HudExclusionSpacer spacer;

    public HudRegionTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        canvas = UIBuilder.Canvas("Hud");
        var list = UIBuilder.Rect(canvas.Transform, "Notices");
        list.Stretch();
        UIBuilder.Column(list).ControlChildHeight = true;
        spacer = UIBuilder.Rect(list.Transform, "Spacer").SceneObject.AddComponent<HudExclusionSpacer>();
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void ARegionReachingFortyBelowTheTopGivesFortyEightAndNoVisibleRegionGivesNothing()
    {
        Assert.Equal(0f, spacer.height);
        var (region, image) = Region(depth: 40f);
        Assert.True(spacer.Recalculate());
        // The height is the region's depth plus 8, so 40 gives 48 here and 64 gives 72 in the
        // other test.
        Assert.Equal(48f, spacer.height, 3);
        Assert.Equal(48f, spacer.GetComponent<LayoutElement>()!.PreferredHeight, 3);
        Assert.Equal(0f, spacer.flexibleHeight);
        Assert.Equal(2, spacer.layoutPriority);

        image.Color = image.Color.WithAlpha(0f);
        Assert.True(spacer.Recalculate());
        Assert.Equal(0f, spacer.height);

        image.Color = image.Color.WithAlpha(1f);
        region.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        // The image is opaque again, so only the group's zero alpha can bring the height to 0.
        spacer.Recalculate();
        Assert.Equal(0f, spacer.height);

        region.Enabled = false;
        // The region goes off before the group is made visible, which leaves the disabled region
        // as the one cause of the zero height.
        region.GetComponent<CanvasGroup>()!.Alpha = 1f;
        spacer.Recalculate();
        Assert.Equal(0f, spacer.height);
        Assert.Empty(HudOccupiedRegion.Active);
    }

    [Fact]
    public void TheLowestOfSeveralRegionsCountsAndSmallChangesRebuildNothing()
    {
        Region(depth: 20f);
        var (_, deep) = Region(depth: 64f);
        spacer.Refresh();
        Assert.Equal(72f, spacer.height, 3);

        deep.UIRect.SizeDelta += new Vector2(0f, 0.004f);
        // Read after the resize, so the comparison covers only what Refresh itself changes.
        int version = UISystem.Version;
        spacer.Refresh();
        Assert.Equal(72f, spacer.height, 3);
        Assert.Equal(version, UISystem.Version);

        deep.UIRect.SizeDelta += new Vector2(0f, 10f);
        version = UISystem.Version;
        spacer.Refresh();
        // The earlier 0.004 is still in the size, so the exact height is 82.004 and only two
        // decimals are compared.
        Assert.Equal(82f, spacer.height, 2);
        Assert.NotEqual(version, UISystem.Version);
    }

    private (HudOccupiedRegion Region, Image Image) Region(float depth)
    {
        var piece = UIBuilder.Rect(canvas.Transform, "Piece" + depth);
        var image = piece.SceneObject.AddComponent<Image>();
        image.UIRect.Place(new Vector2(0.5f, 1f), new Vector2(100f, depth), Vector2.Zero, new Vector2(0.5f, 1f));
        var region = piece.SceneObject.AddComponent<HudOccupiedRegion>();
        region.graphics.Add(image);
        return (region, image);
    }
}
