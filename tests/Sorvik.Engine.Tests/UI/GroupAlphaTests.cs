/*
 * Checks how canvas groups pass alpha, interactability and raycast blocking down to what lies
 * below them. The constructor nests two groups and puts one image directly in the inner group and
 * another behind a nested canvas with its own sorting, so each rule can be checked on both sides
 * of that canvas. Tests change the groups and then read the result through the inherited values,
 * the draw list or the pointer queries.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class GroupAlphaTests
{
    private readonly Canvas canvas;
    private readonly CanvasGroup outer;
    private readonly CanvasGroup inner;
    private readonly Image image;
    private readonly Button button;
    private readonly Image listed;
    private readonly UIDrawList list = new();

    // Canvas > Outer (group) > Inner (group) > Image, Button, and a nested canvas of its own sorting > Listed.
    public GroupAlphaTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
        outer = UIBuilder.Rect(canvas.Transform, "Outer").SceneObject.AddComponent<CanvasGroup>();
        inner = UIBuilder.Rect(outer.Transform, "Inner").SceneObject.AddComponent<CanvasGroup>();
        // Image and Listed sit 400 units apart because DrawnAlpha tells quads apart by their
        // rectangle alone.
        image = UITestScene.Box(inner.Transform, "Image", new Vector2(50f, 50f), new Vector2(-200f, 0f));
        button = UIBuilder.Button(inner.Transform, "Button", null);
        var nested = UIBuilder.Rect(inner.Transform, "List");
        var sorted = nested.SceneObject.AddComponent<Canvas>();
        sorted.OverrideSorting = true;
        sorted.SortingOrder = 10;
        listed = UITestScene.Box(nested.Transform, "Listed", new Vector2(50f, 50f), new Vector2(200f, 0f));
        Canvas.ForceUpdateCanvases();
    }

    private static EventSystem Events => EventSystem.Current!;

    /// <summary>
    /// Rebuilds the draw list and returns the alpha of the first quad whose rectangle equals that
    /// of the target. The result is 0 when no quad matches, so a graphic left out of the list reads
    /// the same as one drawn with zero alpha.
    /// </summary>
    private float DrawnAlpha(Image target)
    {
        UIDraw.Build(list);
        var rect = target.UIRect.ScreenRect;
        foreach (var c in list.Commands)
        {
            if (c.Kind == UIDrawKind.Quad && c.Rect == rect)
            {
                return c.Color.A;
            }
        }
        return 0f;
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false, 0.25f)]
    [InlineData(0.5f, 0.8f, true, 0.8f)]
    [InlineData(1f, 0.002f, false, 0.002f)]
    [InlineData(0.001f, 1f, false, 0f)]
    [InlineData(0.1f, 0.01f, false, 0f)]
    public void Nested_group_alphas_multiply_down_to_graphics_and_into_nested_canvases(float outerAlpha, float innerAlpha, bool ignoreParents, float drawn)
    {
        outer.Alpha = outerAlpha;
        inner.Alpha = innerAlpha;
        inner.IgnoreParentGroups = ignoreParents;
        // For 0.5 and 0.5 the product is 0.25. With parents ignored, 0.5 and 0.8 give 0.8, as the
        // outer value drops out. The inherited alpha keeps small products such as 0.001 even where
        // the drawn alpha is 0.
        float product = ignoreParents ? innerAlpha : outerAlpha * innerAlpha;

        Assert.Equal(product, image.InheritedAlpha, 5);
        Assert.Equal(product, listed.InheritedAlpha, 5);
        // At 0.001 or below nothing of the subtree is drawn.
        Assert.Equal(drawn, DrawnAlpha(image), 5);
        Assert.Equal(drawn, DrawnAlpha(listed), 5);
    }

    [Fact]
    public void Interactable_and_raycast_blocking_inherit_unless_a_group_ignores_its_parents()
    {
        // The steps below build on each other: every change to a group stays in force for the
        // later assertions.
        var listedPoint = listed.UIRect.ScreenRect.Center;
        var buttonPoint = button.UIRect.ScreenRect.Center;
        Assert.True(button.IsInteractable());
        Assert.True(Events.IsPointerOverUI(listedPoint));

        outer.Interactable = false;
        outer.BlocksRaycasts = false;
        Assert.False(button.IsInteractable());
        Assert.False(Events.IsPointerOverUI(listedPoint));
        Assert.False(Events.IsPointerOverUI(buttonPoint));

        // Outer still has both flags off, so only the cut between the groups can turn the answers
        // back to true.
        inner.IgnoreParentGroups = true;
        Assert.True(button.IsInteractable());
        Assert.True(Events.IsPointerOverUI(listedPoint));
        Assert.True(Events.IsPointerOverUI(buttonPoint));

        // The inner group's own flags still count.
        inner.Interactable = false;
        inner.BlocksRaycasts = false;
        Assert.False(button.IsInteractable());
        Assert.False(Events.IsPointerOverUI(listedPoint));

        // A disabled group counts for nothing.
        inner.Enabled = false;
        // Outer is disabled too, since its flags are still off and Inner, once disabled, no longer
        // shields the subtree from them.
        outer.Enabled = false;
        Assert.True(button.IsInteractable());
        Assert.True(Events.IsPointerOverUI(listedPoint));
        Assert.Equal(1f, listed.InheritedAlpha);
    }
}
