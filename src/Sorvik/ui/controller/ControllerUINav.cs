using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// Marks a panel as a controller navigation root: its default and edge controls, its back button, whether it is
/// modal, and the navigation links menu builders wire in code. The roots keep a process-wide list in the order they
/// were enabled, newest last.
/// </summary>
public sealed class ControllerUINav : Component
{
    private static readonly List<ControllerUINav> order = new();

    static ControllerUINav()
    {
        EngineRuntime.RegisterReset(static () => order.Clear());
    }

    /// <summary>Selected first when the panel gains the controller.</summary>
    public Selectable? defaultComponent;

    /// <summary>The panel's edge controls; builders link generated rows to them.</summary>
    public Selectable? defaultTopMost, defaultRightMost, defaultLeftMost, defaultBottomMost;

    /// <summary>Pressed by a cancel nothing else handles.</summary>
    public Button? backButton;

    /// <summary>The panel takes the controller from everything drawn behind it.</summary>
    public bool modal;

    /// <summary>Navigation links authored in code; created empty.</summary>
    public readonly List<Component_NAV> nav_list = new();

    /// <summary>Enabled roots, oldest first.</summary>
    public static IReadOnlyList<ControllerUINav> UI_Order => order;

    /// <summary>
    /// The most recently enabled root that still exists and is active and enabled, or null. Entries that fail this,
    /// met while searching from the end, leave the list.
    /// </summary>
    public static ControllerUINav? ActivePanel
    {
        get
        {
            for (int i = order.Count - 1; i >= 0; i--)
            {
                var root = order[i];
                if (Usable(root))
                {
                    return root;
                }
                order.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>True when this root is <see cref="ActivePanel"/>.</summary>
    public bool isActiveUINav() => ReferenceEquals(ActivePanel, this);

    /// <summary>
    /// The most recently enabled usable root that is <paramref name="root"/> or lies within it; with no
    /// <paramref name="root"/>, the most recently enabled usable root of all. Null when there is none.
    /// </summary>
    public static ControllerUINav? PanelInScope(Transform? root)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var panel = order[i];
            if (Usable(panel) && (root is null || panel.Transform.IsChildOf(root)))
            {
                return panel;
            }
        }
        return null;
    }

    /// <summary>Selects <paramref name="selectable"/> when it is active and interactable, and scrolls it into view.</summary>
    public void HighlightComponent(Selectable? selectable)
    {
        if (selectable == null || !selectable!.SceneObject.ActiveInHierarchy || !selectable.IsInteractable())
        {
            return;
        }
        selectable.Select();
        ScrollIntoView(selectable);
    }

    /// <summary>
    /// Sets the record of <paramref name="component"/> in <see cref="nav_list"/> (added when missing) to one target per
    /// direction (none where null). Records of controls that were destroyed leave the list.
    /// </summary>
    public Component_NAV Link(Selectable component, Selectable? up, Selectable? left, Selectable? right, Selectable? down)
    {
        ArgumentNullException.ThrowIfNull(component);
        RemoveLinksOfDestroyed();
        Component_NAV? record = null;
        for (int i = 0; i < nav_list.Count; i++)
        {
            if (nav_list[i] != null && ReferenceEquals(nav_list[i].component, component))
            {
                record = nav_list[i];
                break;
            }
        }
        if (record is null)
        {
            record = new Component_NAV { component = component };
            nav_list.Add(record);
        }
        record.up = One(up);
        record.left = One(left);
        record.right = One(right);
        record.down = One(down);
        return record;
    }

    /// <summary>
    /// Takes a control a menu builder generated into controller navigation: the explicit links the builder gave it
    /// become its record in the navigation root above it (when there is one), and it gets its focus frame.
    /// </summary>
    public static void LinkGenerated(Selectable? control)
    {
        if (control == null || control!.IsDestroyed)
        {
            return;
        }
        var navigation = control.Navigation;
        if (navigation.Mode == NavigationMode.Explicit && control.GetComponentInParent<ControllerUINav>(includeInactive: true) is { } root)
        {
            root.Link(control, navigation.SelectOnUp, navigation.SelectOnLeft, navigation.SelectOnRight, navigation.SelectOnDown);
        }
        ControllerFocusIndicator.Attach(control);
    }

    /// <summary>
    /// <see cref="LinkGenerated"/> for every row of a generated list and for the edge controls the builder linked the
    /// rows to (their links into the list changed with it).
    /// </summary>
    public static void LinkGeneratedRows<T>(IReadOnlyList<T?> rows, Selectable? edgeA = null, Selectable? edgeB = null, Selectable? edgeC = null) where T : Selectable
    {
        for (int i = 0; i < rows.Count; i++)
        {
            LinkGenerated(rows[i]);
        }
        LinkGenerated(edgeA);
        LinkGenerated(edgeB);
        LinkGenerated(edgeC);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        order.Remove(this);
        order.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => order.Remove(this);

    private static bool Usable(ControllerUINav? root) => root != null && !root!.IsDestroyed && root.IsActiveAndEnabled;

    private static Selectable[] One(Selectable? target) => target != null ? new[] { target! } : Array.Empty<Selectable>();

    // Links of rows destroyed by a rebuild would otherwise pile up with every listing.
    private void RemoveLinksOfDestroyed()
    {
        for (int i = nav_list.Count - 1; i >= 0; i--)
        {
            var record = nav_list[i];
            if (record is null || record.component == null || record.component!.IsDestroyed)
            {
                nav_list.RemoveAt(i);
            }
        }
    }

    private static void ScrollIntoView(Selectable selectable) => AdaptiveControllerNavigation.ScrollIntoView(selectable);
}

/// <summary>One authored navigation link: a control and its neighbours per direction, best first (empty for none).</summary>
public sealed class Component_NAV
{
    /// <summary>The control the link belongs to.</summary>
    public Selectable? component;

    public Selectable[] up = Array.Empty<Selectable>();
    public Selectable[] left = Array.Empty<Selectable>();
    public Selectable[] right = Array.Empty<Selectable>();
    public Selectable[] down = Array.Empty<Selectable>();
}
