/*
 * Turns one frame of mouse and keyboard state into interface events. ProcessPointer finds the
 * topmost hit, updates the hover chain, then runs Press, Drag and Release in that order, and sends
 * the wheel last. The pointer record and pressClickTarget carry a press from the frame it starts
 * to the frame it ends, so Press fills them, Drag may cancel them and Release clears them.
 * ProcessKeyboard turns keys into submit, cancel and navigation, with KeyRepeats deciding when a
 * held key acts again.
 */
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.UI;

// Pointer and keyboard processing of the event system.
// PERF: the event records, hit list and hover chains are reused; a frame of processing allocates nothing.
public partial class EventSystem
{
    /// <summary>Pointer travel in pixels before a press turns into a drag.</summary>
    public const float DragThreshold = 6f;

    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.1f;
    private const float DoubleClickTime = 0.3f;

    private readonly PointerEventData pointer;
    private readonly PointerEventData probe;
    /// <summary>
    /// The chain entered at the last update, hit object first and root last; newHover is the
    /// scratch list it is compared with.
    /// </summary>
    private readonly List<SceneObject> hovered = new(16);
    private readonly List<SceneObject> newHover = new(16);
    /// <summary>
    /// The click handler found under the press. Release clicks only if it finds the same one again;
    /// null means no click is due.
    /// </summary>
    private SceneObject? pressClickTarget;
    /// <summary>
    /// Far enough back that a first press at time 0 is still a single click: 0 - (-10) is well over
    /// DoubleClickTime.
    /// </summary>
    private float lastClickTime = -10f;
    /// <summary>
    /// One key repeats at a time: a newly pressed repeating key takes over this field and
    /// nextRepeat from the one held before.
    /// </summary>
    private int heldKey;
    private float nextRepeat;

    /// <summary>The pointer record of the mouse (state of the current press, drag and hover).</summary>
    public PointerEventData Pointer => pointer;

    private void ProcessPointer()
    {
        if (!EngineInput.MousePresent)
        {
            // With no mouse nothing can be hovered, so the objects entered earlier get their exit
            // events.
            UpdateHover(null);
            return;
        }
        // Clears Used and the per-frame values only; press position, press and drag targets and
        // click count must survive between frames.
        pointer.Reset();
        pointer.Position = EngineInput.MousePosition;
        pointer.Delta = EngineInput.MouseDelta;
        pointer.ScrollDelta = new Vector2(0f, EngineInput.MouseScroll);
        pointer.Button = 0;
        RaycastAll(pointer, hits);
        var hit = hits.Count > 0 ? hits[0] : default;
        pointer.CurrentRaycast = hit;
        var target = hit.Target;
        UpdateHover(target);

        // Three separate checks, not a choice: a button that goes down and up within one frame
        // still gets its full press and click.
        if (EngineInput.GetMouseButtonDown(0))
        {
            Press(target);
        }
        // Runs on the release frame too, so the last movement reaches the drag target before
        // OnEndDrag.
        if (EngineInput.GetMouseButton(0) || EngineInput.GetMouseButtonUp(0))
        {
            Drag();
        }
        if (EngineInput.GetMouseButtonUp(0))
        {
            Release(target);
        }
        if (pointer.ScrollDelta != Vector2.Zero && target is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(target, pointer, static (h, d) => h.OnScroll(d));
        }
    }

    private void Press(SceneObject? target)
    {
        pointer.PressPosition = pointer.Position;
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(target);
        // A press on the control already selected leaves the selection alone, so it is not
        // deselected first.
        if (!ReferenceEquals(selectable, SelectedObject))
        {
            // Pressing anything that is not a control clears the selection; a control selects itself on down.
            SetSelected(null);
        }
        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(target, pointer, static (h, d) => h.OnPointerDown(d));
        pressClickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // An object that handles clicks but not pointer-down still counts as pressed, so a drag
        // taken over by a parent can cancel it.
        pointer.PointerPress = down ?? pressClickTarget;
        pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        pointer.Dragging = false;
        float now = Time.UnscaledTime;
        // Measured from press to press: presses at 1.0, 1.2 and 1.4 s count 1, 2, 3, and one at
        // 2.0 s starts again at 1. Counting here has the number ready when Release sends the
        // click.
        pointer.ClickCount = now - lastClickTime < DoubleClickTime ? pointer.ClickCount + 1 : 1;
        lastClickTime = now;
    }

    private void Drag()
    {
        var dragTarget = pointer.PointerDrag;
        if (dragTarget is null || dragTarget.IsDestroyed)
        {
            return;
        }
        // Measured in a straight line from the press: 4 right and 4 up is about 5.7 pixels and
        // still a press, 5 and 4 is about 6.4 and starts the drag.
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= DragThreshold)
        {
            pointer.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(dragTarget, pointer, static (h, d) => h.OnBeginDrag(d));
            if (pointer.PointerPress is not null && !ReferenceEquals(pointer.PointerPress, dragTarget))
            {
                // A drag taken over by a parent (a scroll view) cancels the press of the control under it.
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
                pointer.PointerPress = null;
                pressClickTarget = null;
            }
        }
        // The first OnDrag can follow OnBeginDrag in the same frame; a pointer held still sends
        // none.
        if (pointer.Dragging && pointer.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(dragTarget, pointer, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>
    /// Sends up, then click, then end of drag, and clears the press state last so that handlers can
    /// still read it.
    /// </summary>
    private void Release(SceneObject? target)
    {
        if (pointer.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(pointer.PointerPress, pointer, static (h, d) => h.OnPointerUp(d));
        }
        var clickUnder = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // Compares handlers, not hit objects, so pressing a button's face and releasing over its
        // icon is still a click.
        if (pressClickTarget is not null && ReferenceEquals(clickUnder, pressClickTarget))
        {
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(pressClickTarget, pointer, static (h, d) => h.OnPointerClick(d));
        }
        if (pointer.Dragging && pointer.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(pointer.PointerDrag, pointer, static (h, d) => h.OnEndDrag(d));
        }
        pointer.PointerPress = null;
        pointer.PointerDrag = null;
        pointer.Dragging = false;
        pressClickTarget = null;
    }

    // Enter and exit go to every object on the chain from the hit up to its root, as the chain changes.
    private void UpdateHover(SceneObject? target)
    {
        newHover.Clear();
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            newHover.Add(t.SceneObject);
        }
        // Exits run before enters and from the child outwards; destroyed objects are dropped
        // without an event. Moving between two buttons of one panel exits the first and enters the
        // second, while the panel gets neither.
        for (int i = 0; i < hovered.Count; i++)
        {
            var o = hovered[i];
            if (!newHover.Contains(o) && !o.IsDestroyed)
            {
                ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(o, pointer, static (h, d) => h.OnPointerExit(d));
            }
        }
        // Walks backwards so that parents are entered before their children.
        for (int i = newHover.Count - 1; i >= 0; i--)
        {
            var o = newHover[i];
            if (!hovered.Contains(o))
            {
                ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(o, pointer, static (h, d) => h.OnPointerEnter(d));
            }
        }
        // Copied only now, because both loops compare against the old chain.
        hovered.Clear();
        hovered.AddRange(newHover);
        pointer.PointerEnter = target;
    }

    /// <summary>
    /// Submit and cancel act once per key press, while Tab and the arrows repeat when held. The
    /// checks are independent, so several keys in one frame all act, in this order.
    /// </summary>
    private void ProcessKeyboard()
    {
        bool shift = EngineInput.GetKey(KeyCodes.LeftShift) || EngineInput.GetKey(KeyCodes.RightShift);
        if (EngineInput.GetKeyDown(KeyCodes.Return) || EngineInput.GetKeyDown(KeyCodes.KeypadEnter))
        {
            Submit();
        }
        if (EngineInput.GetKeyDown(KeyCodes.Escape))
        {
            Cancel();
        }
        if (KeyRepeats(KeyCodes.Tab))
        {
            Tab(shift);
        }
        if (KeyRepeats(KeyCodes.UpArrow))
        {
            Navigate(MoveDirection.Up);
        }
        if (KeyRepeats(KeyCodes.DownArrow))
        {
            Navigate(MoveDirection.Down);
        }
        if (KeyRepeats(KeyCodes.LeftArrow))
        {
            Navigate(MoveDirection.Left);
        }
        if (KeyRepeats(KeyCodes.RightArrow))
        {
            Navigate(MoveDirection.Right);
        }
    }

    /// <summary>Moves to the next control in reading order (down, then right), or back with <paramref name="backwards"/>.</summary>
    public void Tab(bool backwards)
    {
        var current = SelectedObject?.GetComponent<Selectable>();
        // With no usable control selected there is no place to search from, so Navigate handles it
        // as a move down.
        if (current is null || !current.IsActiveAndEnabled)
        {
            Navigate(MoveDirection.Down);
            return;
        }
        var next = backwards
            ? current.FindSelectableOnUp() ?? current.FindSelectableOnLeft()
            : current.FindSelectableOnDown() ?? current.FindSelectableOnRight();
        // If the neighbour found cannot be used, the selection stays where it is; the search does
        // not go on past it.
        if (next is not null && next.IsInteractable())
        {
            next.Select();
        }
    }

    // True on the frame a key goes down, then after a delay at a steady rate while it stays held.
    private bool KeyRepeats(int key)
    {
        float now = Time.UnscaledTime;
        if (EngineInput.GetKeyDown(key))
        {
            heldKey = key;
            nextRepeat = now + RepeatDelay;
            return true;
        }
        // A key pressed at 1.0 s acts then, again from 1.4 s and then about every 0.1 s. The next
        // time counts from the current frame, so a long frame yields one repeat, not a burst.
        if (heldKey == key && EngineInput.GetKey(key) && now >= nextRepeat)
        {
            nextRepeat = now + RepeatInterval;
            return true;
        }
        return false;
    }
}
