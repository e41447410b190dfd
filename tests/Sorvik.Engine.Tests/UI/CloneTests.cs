/*
 * Checks that cloning a UI tree yields a copy whose references point at its own parts. The single
 * test builds a scroll view holding one row, clones the scroll view inactive, then clones the row
 * into the copied content, and compares the copies with their sources. Counter is a component of
 * the test's own that takes part in copying through CopySettingsTo. The constructor resets the UI
 * scene before it makes the canvas that holds the sources.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Engine.Tests.UI;

public sealed class CloneTests
{
    private readonly Canvas canvas;

    public CloneTests()
    {
        UITestScene.Start();
        canvas = UIBuilder.Canvas("Canvas");
    }

    private sealed class Counter : Component, ICopyableComponent
    {
        public Label? label;
        public Button? outside;
        public int awakened;

        /// <summary>
        /// Passing both references through the map is what lets the copy refer to its own label
        /// while it keeps a button outside the cloned tree. The awakened count is not carried over,
        /// so a copy counts only its own Awake calls.
        /// </summary>
        public void CopySettingsTo(Component copy, UICloneMap map)
        {
            var c = (Counter)copy;
            c.label = map.Map(label);
            c.outside = map.Map(outside);
        }

        protected override void Awake() => awakened++;
    }

    [Fact]
    public void A_copy_points_inside_itself_keeps_outside_references_and_drops_what_it_cannot_copy()
    {
        // A sibling of the scroll view, so it lies outside both cloned trees.
        var outside = UIBuilder.Button(canvas.Transform, "Elsewhere", null, name: "Elsewhere");
        var scroll = UIBuilder.ScrollView(canvas.Transform, new Vector2(300f, 200f), out var content, "List");
        var row = UIBuilder.Button(content.Transform, "Row", null, size: new Vector2(220f, 50f), name: "Row");
        row.UIRect.Place(new Vector2(0f, 1f), new Vector2(220f, 50f), new Vector2(5f, -30f), new Vector2(0f, 0.5f));
        row.Navigation = Sorvik.Engine.UI.Navigation.Explicit(down: outside);
        var counter = row.SceneObject.AddComponent<Counter>();
        counter.label = row.Label;
        counter.outside = outside;
        scroll.SceneObject.AddComponent<Toggle>();

        var copy = UIClone.Clone(scroll.SceneObject, canvas.Transform, active: false);
        var copiedScroll = copy.GetComponent<ScrollView>()!;
        var copiedRow = UIClone.Clone(row.SceneObject, copiedScroll.Content!.Transform);

        Assert.NotSame(scroll.Content, copiedScroll.Content);
        // Two levels up from the copied content, past the viewport, must be the copied root.
        Assert.Same(copy.Transform, copiedScroll.Content!.Transform.Parent!.Parent);
        Assert.Same(copiedScroll.Viewport!.Transform, copiedScroll.Content.Transform.Parent);
        Assert.Null(copy.GetComponent<Toggle>());
        var copiedButton = copiedRow.GetComponent<Button>()!;
        Assert.Same(copiedRow.GetComponent<Image>(), copiedButton.TargetGraphic);
        Assert.Same(outside, copiedButton.Navigation.SelectOnDown);
        Assert.Equal(new Vector2(5f, -30f), copiedRow.GetComponent<UIRect>()!.AnchoredPosition);
        Assert.Equal("Row", copiedRow.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        var copiedCounter = copiedRow.GetComponent<Counter>()!;
        Assert.Same(copiedRow.GetComponentInChildren<Label>(includeInactive: true), copiedCounter.label);
        Assert.Same(outside, copiedCounter.outside);
        Assert.Equal(0, copiedButton.OnClick.ListenerCount);
        // Under an inactive copy nothing wakes until it is shown.
        Assert.Equal(0, copiedCounter.awakened);
        copy.SetActive(true);
        Assert.Equal(1, copiedCounter.awakened);
    }
}
