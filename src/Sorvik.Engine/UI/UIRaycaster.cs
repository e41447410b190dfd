using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Hit tests against interface graphics: every graphic with <see cref="Graphic.RaycastTarget"/> under the
/// point, front to back (front-most canvas first; within a canvas the reverse of drawing order). Subtrees
/// clipped away by a <see cref="RectMask"/> (inside its padding) or let through by a <see cref="CanvasGroup"/> are
/// skipped, and so are graphics outside their own clip rectangle or culled.
/// </summary>
internal static class UIRaycaster
{
    // PERF: component scans use index loops over the objects' own lists; nothing is allocated per test.
    public static void Raycast(Vector2 point, List<RaycastResult> results)
    {
        var canvases = Canvas.InDrawOrder;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            bool blocks = CanvasGroup.AllowsRaycasts(canvas.Transform);
            Walk(canvas.Transform, canvas, point, blocks, results, isRoot: true);
        }
    }

    private static void Walk(Transform node, Canvas canvas, Vector2 point, bool blocks, List<RaycastResult> results, bool isRoot)
    {
        var o = node.SceneObject;
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var components = o.Components;
        bool clipped = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled && nested.SortsOnItsOwn:
                    return; // drawn and hit as its own entry
                case CanvasGroup group when group.IsActiveAndEnabled:
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case RectMask mask when mask.IsActiveAndEnabled && !mask.ClipRect.Contains(point):
                    clipped = true;
                    break;
            }
        }
        if (clipped)
        {
            // Nothing under a mask shows outside it; its own graphics are not clipped.
            AddOwnHits(components, canvas, point, blocks, results);
            return;
        }
        var children = node.Children;
        for (int c = children.Count - 1; c >= 0; c--)
        {
            Walk(children[c], canvas, point, blocks, results, isRoot: false);
        }
        AddOwnHits(components, canvas, point, blocks, results);
    }

    private static void AddOwnHits(IReadOnlyList<Component> components, Canvas canvas, Vector2 point, bool blocks, List<RaycastResult> results)
    {
        if (!blocks)
        {
            return;
        }
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && !g.IsCulled
                && (!g.HasClipRect || g.ClipRect.Contains(point)) && g.IsRaycastHit(point))
            {
                results.Add(new RaycastResult(g.SceneObject, canvas) { Graphic = g, ScreenPosition = point });
                return; // one hit per object
            }
        }
    }
}
