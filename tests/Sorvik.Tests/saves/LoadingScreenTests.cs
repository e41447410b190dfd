/*
 * Builds the loading screen alone, runs three frames and checks that the title and its dots, taken
 * as one block, are centred over the bar.
 */
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

public sealed class LoadingScreenTests : IDisposable
{
    public LoadingScreenTests()
    {
        EngineRuntime.Reset();
        UIScreen.SetSize(1280, 720);
    }

    public void Dispose() => EngineRuntime.Reset();

    [Fact]
    public void TheTitleAndItsDotsAreCentredOverTheBar()
    {
        var root = LoadingScreen.Build(null, "Loading", 10, LoadingScreen.Look.Transition);
        for (int i = 0; i < 3; i++)
        {
            FrameLoop.RunFrame(1f / 60f, i / 60f);
        }
        var screen = root.GetComponent<LoadingScreen>()!;
        var title = screen.title!;
        var dots = screen.dots!;
        // The title is centred on its anchor, so its left edge lies half a width before it; the
        // dots start at theirs.
        float left = title.UIRect.AnchoredPosition.X - title.PreferredWidth * 0.5f;
        string shown = dots.Text;
        // Measured with all three dots, since fewer would be narrower and shift the centre.
        dots.Text = "...";
        float right = dots.UIRect.AnchoredPosition.X + dots.PreferredWidth;
        dots.Text = shown;

        Assert.True(title.PreferredWidth > 20f);
        Assert.Equal(0f, (left + right) * 0.5f, 1);
        Assert.Equal(title.UIRect.AnchoredPosition.X + title.PreferredWidth * 0.5f, dots.UIRect.AnchoredPosition.X, 1);
    }
}
