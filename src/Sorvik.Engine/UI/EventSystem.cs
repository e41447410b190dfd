using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// The interface event system: answers which interface elements lie under a screen point, turns pointer
/// and keyboard input into interface events (enter, exit, down, up, click, drag, scroll; move, submit,
/// cancel) and keeps the selected control. Ray casts hit every graphic of every canvas (front to back),
/// then whatever <see cref="Raycaster"/> adds. <see cref="Process"/> runs once per frame in the frame step
/// "UIEvents"; a canvas that is enabled while there is no event system creates one. Main thread only.
/// </summary>
public partial class EventSystem
{
    private readonly List<RaycastResult> hits = new(16);
    private readonly BaseEventData baseData;
    private readonly AxisEventData axisData;
    private SceneObject? selected;
    private bool selecting;

    static EventSystem()
    {
        SceneManager.RegisterUnloadCleanup(static () => Current?.ForgetDestroyed());
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Lets go of the objects it keeps (selection, hover, press, the last hits) that were destroyed, as a scene
    /// unload destroys them, so the event system kept across loads holds nothing of an unloaded scene.
    /// </summary>
    public void ForgetDestroyed()
    {
        if (PointerEventData.Gone(selected))
        {
            selected = null;
        }
        if (PointerEventData.Gone(FirstSelected))
        {
            FirstSelected = null;
        }
        if (PointerEventData.Gone(pressClickTarget))
        {
            pressClickTarget = null;
        }
        hovered.RemoveAll(PointerEventData.Gone);
        newHover.Clear();
        hits.Clear();
        pointer.ForgetDestroyed();
        probe.ForgetDestroyed();
    }

    /// <summary>Creates an event system (not yet <see cref="Current"/>).</summary>
    public EventSystem()
    {
        baseData = new BaseEventData(this);
        axisData = new AxisEventData(this);
        pointer = new PointerEventData(this);
        probe = new PointerEventData(this);
    }

    /// <summary>The event system in use, or null when the scene has no interface. Cleared by a runtime reset.</summary>
    public static EventSystem? Current { get; set; }

    /// <summary>
    /// Extra hit test run by <see cref="RaycastAll"/> after the interface's own: appends elements under the
    /// pointer, nearest first. It must not clear the list or keep references to the arguments.
    /// </summary>
    public Action<PointerEventData, List<RaycastResult>>? Raycaster { get; set; }

    /// <summary>The selected object (the control keyboard and controller input go to), or null.</summary>
    public SceneObject? SelectedObject => selected is not null && !selected.IsDestroyed ? selected : null;

    /// <summary>
    /// True (the default) sends arrow keys, Tab, Enter and Escape to the selection each frame. A controller
    /// layer that navigates by itself turns it off and calls <see cref="Navigate"/>, <see cref="Submit"/> and
    /// <see cref="Cancel"/>.
    /// </summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>What arrow keys select when nothing is selected, or null for the first interactable selectable.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every element under the pointer, nearest first.</summary>
    public virtual void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UISystem.EnsureLayout();
        UIRaycaster.Raycast(data.Position, results);
        Raycaster?.Invoke(data, results);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the front-most element under the pointer that
    /// <paramref name="skip"/> does not pass over (any, when it is null): the interface's own hit test stops at
    /// its first such hit, and the extra <see cref="Raycaster"/> runs only when the interface has none (its hits
    /// without a target count as none). True when one was found; it is then the only result.
    /// </summary>
    public bool RaycastFront(PointerEventData data, List<RaycastResult> results, Predicate<SceneObject>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        UISystem.EnsureLayout();
        if (UIRaycaster.RaycastFront(data.Position, results, skip))
        {
            return true;
        }
        results.Clear();
        Raycaster?.Invoke(data, results);
        for (int i = 0; i < results.Count; i++)
        {
            var target = results[i].Target;
            if (target is not null && (skip is null || !skip(target)))
            {
                var front = results[i];
                results.Clear();
                results.Add(front);
                return true;
            }
        }
        results.Clear();
        return false;
    }

    /// <summary>True when an interface element that blocks the pointer lies under the screen point (pixels, y up).</summary>
    public bool IsPointerOverUI(Vector2 screenPoint)
    {
        probe.Reset();
        probe.Position = screenPoint;
        RaycastAll(probe, hits);
        return hits.Count > 0;
    }

    /// <summary>True when the mouse pointer is over an interface element.</summary>
    public bool IsPointerOverUI() => Input.Input.MousePresent && IsPointerOverUI(Input.Input.MousePosition);

    /// <summary>
    /// Makes <paramref name="target"/> the selection (null clears it), sending deselect to the old and select
    /// to the new one. A change asked for from inside a select or deselect handler is ignored.
    /// </summary>
    public void SetSelected(SceneObject? target)
    {
        if (selecting || ReferenceEquals(target, SelectedObject))
        {
            return;
        }
        selecting = true;
        try
        {
            var old = SelectedObject;
            selected = null;
            if (old is not null)
            {
                baseData.Reset();
                ExecuteEvents.Execute<IDeselectHandler, BaseEventData>(old, baseData, static (h, d) => h.OnDeselect(d));
            }
            selected = target is not null && !target.IsDestroyed ? target : null;
            if (selected is not null)
            {
                baseData.Reset();
                ExecuteEvents.Execute<ISelectHandler, BaseEventData>(selected, baseData, static (h, d) => h.OnSelect(d));
            }
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>
    /// Moves the selection one step in a direction (explicit neighbours first, as the selection's navigation
    /// says). With nothing selected it selects <see cref="FirstSelected"/> or the first interactable
    /// selectable. Returns true when the event was handled.
    /// </summary>
    public bool Navigate(MoveDirection direction)
    {
        var current = SelectedObject;
        if (current is null || !current.ActiveInHierarchy)
        {
            var first = FirstSelectable();
            if (first is not null)
            {
                SetSelected(first);
                return true;
            }
            return false;
        }
        axisData.Reset();
        axisData.MoveDirection = direction;
        axisData.MoveVector = direction switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            _ => Vector2.Zero,
        };
        ExecuteEvents.Execute<IMoveHandler, AxisEventData>(current, axisData, static (h, d) => h.OnMove(d));
        return axisData.Used;
    }

    /// <summary>Sends submit to the selection; true when something handled it.</summary>
    public bool Submit()
    {
        var current = SelectedObject;
        baseData.Reset();
        return current is not null && ExecuteEvents.Execute<ISubmitHandler, BaseEventData>(current, baseData, static (h, d) => h.OnSubmit(d));
    }

    /// <summary>Sends cancel up the hierarchy from the selection; true when some object handled it.</summary>
    public bool Cancel()
    {
        var current = SelectedObject;
        baseData.Reset();
        return current is not null && ExecuteEvents.ExecuteHierarchy<ICancelHandler, BaseEventData>(current, baseData, static (h, d) => h.OnCancel(d)) is not null;
    }

    /// <summary>
    /// One frame of input: text entry for a focused text field, keyboard navigation, then the pointer.
    /// Called by the frame step "UIEvents"; tests may call it directly after setting input.
    /// </summary>
    public virtual void Process()
    {
        UISystem.EnsureLayout();
        Selectable.RefreshAll();
        var focused = InputField.Focused;
        if (focused is not null)
        {
            focused.ProcessKeyboard();
        }
        else if (SendNavigationEvents)
        {
            ProcessKeyboard();
        }
        ProcessPointer();
        var current = SelectedObject;
        if (current is not null)
        {
            baseData.Reset();
            ExecuteEvents.Execute<IUpdateSelectedHandler, BaseEventData>(current, baseData, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private SceneObject? FirstSelectable()
    {
        if (FirstSelected is not null && FirstSelected.ActiveInHierarchy)
        {
            return FirstSelected;
        }
        var all = Selectable.AllSelectables;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].IsInteractable() && all[i].Navigation.Mode != NavigationMode.None)
            {
                return all[i].SceneObject;
            }
        }
        return null;
    }

    private static void ResetState() => Current = null;
}
