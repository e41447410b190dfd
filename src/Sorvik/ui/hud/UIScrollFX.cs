using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// A looping horizontal scroll of a backdrop: every element takes the canvas's size (as its size delta); the first one moves left by
/// half a canvas width every <see cref="seconds_to_loop"/> seconds of game time and jumps back to the right once
/// it has gone half a canvas width past the left, at the height <see cref="yOffset"/> × canvas height.
/// </summary>
public sealed class UIScrollFX : Component
{
    /// <summary>Seconds per half canvas width of travel. Default 1.</summary>
    public float seconds_to_loop = 1f;

    /// <summary>The canvas's rectangle.</summary>
    public UIRect? canvas;

    /// <summary>The scrolled element first, then its companions.</summary>
    public List<UIRect?> me_and_children = new();

    /// <summary>Vertical place of the first element, in canvas heights.</summary>
    public float yOffset;

    protected override void Start()
    {
        if (canvas == null)
        {
            return;
        }
        var size = canvas!.Size;
        for (int i = 0; i < me_and_children.Count; i++)
        {
            var element = me_and_children[i];
            if (element == null)
            {
                continue;
            }
            element!.SizeDelta = size;
            float x = i == 0 ? size.X * element.Transform.LocalScale.X * 0.5f : size.X * 1.5f;
            element.AnchoredPosition = new Vector2(x, 0f);
        }
    }

    protected override void Update()
    {
        if (canvas == null || me_and_children.Count == 0 || me_and_children[0] == null || seconds_to_loop == 0f)
        {
            return;
        }
        var size = canvas!.Size;
        var first = me_and_children[0]!;
        var p = first.AnchoredPosition;
        p.X -= size.X * 0.5f * Time.DeltaTime / seconds_to_loop;
        if (p.X <= -size.X * 0.5f)
        {
            p.X = size.X * 0.5f;
        }
        p.Y = size.Y * yOffset;
        first.AnchoredPosition = p;
    }
}
