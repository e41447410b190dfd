using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Turns the enabled canvases into drawing commands, back to front: canvases in draw order, each
/// hierarchy depth first (an object before its children, siblings in order). Canvas group alpha multiplies
/// down the tree; a <see cref="RectMask"/> clips what lies below it (padded, with its soft edge); a graphic with a
/// clip rectangle of its own is clipped by it as well, and a culled graphic is left out. Works without a window.
/// </summary>
public static class UIDraw
{
    /// <summary>Lays out what changed, then fills <paramref name="list"/> (cleared first) with this frame's interface.</summary>
    public static void Build(UIDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        UISystem.EnsureLayout();
        var canvases = Canvas.InDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled)
            {
                Walk(canvas.Transform, list, CanvasGroup.AlphaFor(canvas.Transform), isRoot: true);
            }
        }
    }

    private static void Walk(Transform node, UIDrawList list, float alpha, bool isRoot)
    {
        var o = node.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var components = o.Components;
        RectMask? mask = null;
        InputField? field = null;
        ScrollView? scroll = null;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.SortsOnItsOwn:
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled && !isRoot:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    mask = m;
                    break;
                case InputField f when f.IsActiveAndEnabled:
                    field = f;
                    break;
                case ScrollView s when s.IsActiveAndEnabled:
                    scroll = s;
                    break;
            }
        }
        if (alpha <= 0.001f)
        {
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled && !g.IsCulled)
            {
                if (g.HasClipRect)
                {
                    list.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = g.ClipRect, Softness = g.ClipSoftness });
                    g.Populate(list, alpha);
                    list.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
                }
                else
                {
                    g.Populate(list, alpha);
                }
            }
        }
        field?.PopulateSelection(list, alpha);
        if (mask is not null)
        {
            list.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = mask.ClipRect, Softness = mask.ScreenSoftness });
        }
        var children = node.Children;
        for (int c = 0; c < children.Count; c++)
        {
            Walk(children[c], list, alpha, isRoot: false);
        }
        if (mask is not null)
        {
            list.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
        }
        field?.PopulateCaret(list, alpha);
        scroll?.PopulateIndicator(list, alpha);
    }
}
