using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// A component that can be copied by <see cref="UIClone"/>: it copies its own settings onto a fresh component of
/// its type on the copied object. The interface's own components copy themselves in <see cref="UIClone"/>; other
/// components implement this to come along with a copied page, button or row.
/// </summary>
public interface ICopyableComponent
{
    /// <summary>
    /// Copies this component's settings onto <paramref name="copy"/> (a new, not yet woken component of the same
    /// type). References to objects or components inside the copied hierarchy go through <paramref name="map"/>.
    /// </summary>
    void CopySettingsTo(Component copy, UICloneMap map);
}

/// <summary>From the original hierarchy to its copy, for references a copied component holds.</summary>
public sealed class UICloneMap
{
    private readonly Dictionary<SceneObject, SceneObject> objects = new();
    private readonly Dictionary<Component, Component> components = new();

    /// <summary>The copy of <paramref name="original"/> when it lies in the copied hierarchy; otherwise <paramref name="original"/> itself.</summary>
    public T? Map<T>(T? original) where T : Component
    {
        if (original is null)
        {
            return null;
        }
        return components.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    /// <summary>The copy of <paramref name="original"/> when it lies in the copied hierarchy; otherwise <paramref name="original"/> itself.</summary>
    public SceneObject? Map(SceneObject? original)
    {
        if (original is null)
        {
            return null;
        }
        return objects.TryGetValue(original, out var copy) ? copy : original;
    }

    internal void Add(SceneObject original, SceneObject copy) => objects[original] = copy;

    internal void Add(Component original, Component copy) => components[original] = copy;
}

/// <summary>
/// Copies a user-interface hierarchy built at run time (a settings page, its side button, a row): every object
/// with its name, tag, layer, active flag, local pose and sibling order, and every component the engine's
/// interface knows (rectangles, images, labels, buttons, scroll views, masks, layout and groups) or that
/// implements <see cref="ICopyableComponent"/>. References inside the hierarchy (a button's target graphic, a
/// scroll view's content) point at the copies; references outside it are kept. Click and value events are not
/// copied: their listeners were bound to the original's objects, so a copy starts with none. Components of any
/// other kind are left out. The copy wakes only once it is whole. Main thread only; not a per-frame operation.
/// </summary>
public static class UIClone
{
    /// <summary>Copies <paramref name="original"/> and its descendants under <paramref name="parent"/> (local pose and active flag kept).</summary>
    /// <exception cref="InvalidOperationException">The original is destroyed.</exception>
    public static SceneObject Clone(SceneObject original, Transform? parent) => Clone(original, parent, original?.ActiveSelf ?? false);

    /// <summary>
    /// Copies <paramref name="original"/> and its descendants under <paramref name="parent"/> (local pose kept), the
    /// copy's root active only when <paramref name="active"/> is set, so an inactive copy never wakes.
    /// </summary>
    /// <exception cref="InvalidOperationException">The original is destroyed.</exception>
    public static SceneObject Clone(SceneObject original, Transform? parent, bool active)
    {
        if (original is null || original.IsDestroyed)
        {
            throw new InvalidOperationException("Cannot copy a destroyed interface object.");
        }
        var map = new UICloneMap();
        var pairs = new List<(SceneObject Original, SceneObject Copy)>();
        var root = new SceneObject(original.Name);
        // Nothing of the copy wakes until every component has its settings.
        root.SetActive(false);
        root.Transform.SetParent(parent, worldPositionStays: false);
        CopyObject(original, root, map, pairs);
        for (int i = 0; i < pairs.Count; i++)
        {
            AddComponents(pairs[i].Original, pairs[i].Copy, map);
        }
        for (int i = 0; i < pairs.Count; i++)
        {
            CopySettings(pairs[i].Original, map);
        }
        root.SetActive(active);
        return root;
    }

    /// <summary>Whether <see cref="Clone"/> copies components of <paramref name="type"/>.</summary>
    public static bool CanCopy(Type type) =>
        typeof(ICopyableComponent).IsAssignableFrom(type) || type == typeof(UIRect) || type == typeof(Image) || type == typeof(Label)
        || type == typeof(Button) || type == typeof(ScrollView) || type == typeof(RectMask) || type == typeof(LayoutElement)
        || type == typeof(ContentSizeFitter) || type == typeof(VerticalLayoutGroup) || type == typeof(HorizontalLayoutGroup)
        || type == typeof(CanvasGroup) || type == typeof(Outline);

    private static void CopyObject(SceneObject original, SceneObject copy, UICloneMap map, List<(SceneObject, SceneObject)> pairs)
    {
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        var from = original.Transform;
        copy.Transform.SetLocalPositionAndRotation(from.LocalPosition, from.LocalRotation);
        copy.Transform.LocalScale = from.LocalScale;
        map.Add(original, copy);
        map.Add(from, copy.Transform);
        pairs.Add((original, copy));
        var children = from.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var childCopy = new SceneObject(child.Name);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
            childCopy.SetActive(child.ActiveSelf);
            CopyObject(child, childCopy, map, pairs);
        }
    }

    private static void AddComponents(SceneObject original, SceneObject copy, UICloneMap map)
    {
        // The rectangle first: any interface component added before it would make one of its own.
        if (original.GetComponent<UIRect>() is { } rect)
        {
            map.Add(rect, copy.GetComponent<UIRect>() ?? copy.AddComponent<UIRect>());
        }
        var components = original.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Transform or UIRect || component.IsDestroyed || !CanCopy(component.GetType()))
            {
                continue;
            }
            var added = copy.AddComponent(component.GetType());
            added.Enabled = component.Enabled;
            map.Add(component, added);
        }
    }

    private static void CopySettings(SceneObject original, UICloneMap map)
    {
        var components = original.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Transform)
            {
                continue;
            }
            var copy = map.Map(component);
            if (copy is null || ReferenceEquals(copy, component))
            {
                continue;
            }
            CopyComponent(component, copy, map);
        }
    }

    private static void CopyComponent(Component from, Component to, UICloneMap map)
    {
        switch (from)
        {
            case ICopyableComponent own:
                own.CopySettingsTo(to, map);
                break;
            case UIRect rect:
                UIRectCopy(rect, (UIRect)to);
                break;
            case Image image:
                ImageCopy(image, (Image)to, map);
                break;
            case Label label:
                LabelCopy(label, (Label)to, map);
                break;
            case Button button:
                SelectableCopy(button, (Button)to, map);
                break;
            case ScrollView scroll:
                ScrollCopy(scroll, (ScrollView)to, map);
                break;
            case RectMask mask:
                ((RectMask)to).Padding = mask.Padding;
                ((RectMask)to).Softness = mask.Softness;
                break;
            case LayoutElement element:
                var e = (LayoutElement)to;
                e.IgnoreLayout = element.IgnoreLayout;
                e.MinWidth = element.MinWidth;
                e.MinHeight = element.MinHeight;
                e.PreferredWidth = element.PreferredWidth;
                e.PreferredHeight = element.PreferredHeight;
                e.FlexibleWidth = element.FlexibleWidth;
                e.FlexibleHeight = element.FlexibleHeight;
                break;
            case ContentSizeFitter fitter:
                var f = (ContentSizeFitter)to;
                f.HorizontalFit = fitter.HorizontalFit;
                f.VerticalFit = fitter.VerticalFit;
                break;
            case LayoutGroup group:
                var g = (LayoutGroup)to;
                g.Padding = group.Padding;
                g.Spacing = group.Spacing;
                g.ChildAlignment = group.ChildAlignment;
                g.ControlChildWidth = group.ControlChildWidth;
                g.ControlChildHeight = group.ControlChildHeight;
                g.ChildForceExpandWidth = group.ChildForceExpandWidth;
                g.ChildForceExpandHeight = group.ChildForceExpandHeight;
                break;
            case CanvasGroup canvasGroup:
                var c = (CanvasGroup)to;
                c.Alpha = canvasGroup.Alpha;
                c.Interactable = canvasGroup.Interactable;
                c.BlocksRaycasts = canvasGroup.BlocksRaycasts;
                c.IgnoreParentGroups = canvasGroup.IgnoreParentGroups;
                break;
            case Outline outline:
                var o = (Outline)to;
                o.EffectDistance = outline.EffectDistance;
                o.EffectColor = outline.EffectColor;
                o.UseGraphicAlpha = outline.UseGraphicAlpha;
                break;
        }
    }

    private static void UIRectCopy(UIRect from, UIRect to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
    }

    private static void GraphicCopy(Graphic from, Graphic to, UICloneMap map)
    {
        to.Color = from.Color;
        to.StateTint = from.StateTint;
        to.RaycastTarget = from.RaycastTarget;
        to.Material = from.Material;
    }

    private static void ImageCopy(Image from, Image to, UICloneMap map)
    {
        GraphicCopy(from, to, map);
        to.Sprite = from.Sprite;
        to.Type = from.Type;
        to.FillMethod = from.FillMethod;
        to.FillAmount = from.FillAmount;
        to.FillOrigin = from.FillOrigin;
        to.FillClockwise = from.FillClockwise;
        to.CornerRadius = from.CornerRadius;
        to.BorderWidth = from.BorderWidth;
        to.BorderColor = from.BorderColor;
        to.ShadowSize = from.ShadowSize;
        to.ShadowColor = from.ShadowColor;
    }

    private static void LabelCopy(Label from, Label to, UICloneMap map)
    {
        GraphicCopy(from, to, map);
        to.Font = from.Font;
        to.FontSize = from.FontSize;
        to.FontStyle = from.FontStyle;
        to.Alignment = from.Alignment;
        to.RichText = from.RichText;
        to.Wrap = from.Wrap;
        to.LineSpacing = from.LineSpacing;
        to.Text = from.Text;
    }

    private static void SelectableCopy(Selectable from, Selectable to, UICloneMap map)
    {
        to.Interactable = from.Interactable;
        to.Colors = from.Colors;
        to.TargetGraphic = map.Map(from.TargetGraphic);
        var n = from.Navigation;
        to.Navigation = n with
        {
            SelectOnUp = map.Map(n.SelectOnUp),
            SelectOnDown = map.Map(n.SelectOnDown),
            SelectOnLeft = map.Map(n.SelectOnLeft),
            SelectOnRight = map.Map(n.SelectOnRight),
        };
    }

    private static void ScrollCopy(ScrollView from, ScrollView to, UICloneMap map)
    {
        to.Content = map.Map(from.Content);
        to.Viewport = map.Map(from.Viewport);
        to.Horizontal = from.Horizontal;
        to.Vertical = from.Vertical;
        to.ScrollSensitivity = from.ScrollSensitivity;
        to.Inertia = from.Inertia;
        to.DecelerationRate = from.DecelerationRate;
        to.ShowIndicator = from.ShowIndicator;
        to.HorizontalScrollbar = map.Map(from.HorizontalScrollbar);
        to.VerticalScrollbar = map.Map(from.VerticalScrollbar);
    }
}
