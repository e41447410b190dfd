using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// Marks a panel as a controller navigation root: its default and edge controls, its back button, whether it is
/// modal, and the navigation links menu builders wire in code. The roots keep a process-wide list in the order they
/// were enabled, newest last.
/// </summary>
// TODO: the controller focus engine reads these links; until it exists, the toolkit's own navigation moves the
// selection by position, which follows the same column and row order the builders lay out.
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

    /// <inheritdoc />
    protected override void OnEnable()
    {
        order.Remove(this);
        order.Add(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => order.Remove(this);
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
