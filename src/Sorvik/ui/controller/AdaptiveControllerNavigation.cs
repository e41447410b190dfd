using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.UI.Controller;

/// <summary>
/// Moves the interface selection with a controller over menus laid out for mouse and touch. Each frame it finds
/// the part of the screen that owns the controller (the modal root), the controls there that can really be reached
/// (the candidates), keeps one of them selected, moves the selection in the pressed direction, scrolls it into
/// view, adjusts sliders and scrollbars with the stick and turns confirm and back into submit and cancel events.
/// A popup opened in front suspends the focus of what lies behind; closing it restores the exact control and the
/// scrollbar route it had.
/// </summary>
/// <remarks>
/// A plain object owned by the controller arbiter, which calls <see cref="Tick"/> once per frame while the
/// controller belongs to the interface. Its two statics are the process-wide signals of controller UI.
/// A tick allocates nothing (the candidate buffer grows only when the selectable count outgrows it).
/// Main thread only.
/// </remarks>
public sealed partial class AdaptiveControllerNavigation
{
    private const float Neutral = 0.25f;
    private const float FirstRepeat = 0.4f;
    private const float NextRepeat = 0.1f;
    private const float RefreshInterval = 0.15f;
    private const float PendingFocusTime = 0.75f;

    private readonly List<Selectable> candidates = new(64);
    private readonly List<RaycastResult> hits = new(16);
    private readonly Dictionary<Transform, Selectable> remembered = new();
    private readonly List<SuspendedFocus> suspendedFocus = new();
    private static readonly Vector2[] screenCorners = new Vector2[4];
    private readonly List<Canvas> dropdownCanvases = new();
    private PointerEventData? pointer;
    private BaseEventData? eventData;
    private float nextRefresh;
    private Selectable?[] buffer = new Selectable?[64];
    private EventSystem? events;
    private Transform? scope;
    private Transform? dropdownScope;
    private Selectable? dropdownOwner;
    private readonly List<Transform> retiringDropdowns = new();
    private ControllerUINav? panel;
    private Vector2 lastPosition;
    private Selectable? anchorOwner;
    private Vector2 scrollbarAnchor = new(0.5f, 0.5f);
    private Scrollbar? returnScrollbar;
    private Selectable? returnControl;
    private Vector2 returnAnchor;
    private Vector2 returnPosition;
    private Rect returnScrollbarRect;
    private bool hadSelection;
    private Vector2 heldDirection;
    private float nextRepeat;
    private bool directionNeedsRelease;
    private bool stickNeedsRelease;
    private bool lastWasStick;
    private Selectable? stickSelection;
    private Selectable? pendingFocus;
    private float pendingFocusUntil;
    private bool initialFocusRequested;

    // The whole screen has no transform of its own here (the event system is a plain object), so its
    // remembered selection is kept apart and a null key stands for it on the suspended stack.
    private Selectable? rememberedScreen;

    static AdaptiveControllerNavigation()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The start-up modal root (the handheld layout prompt), or null.</summary>
    public static Transform? StartupModal { get; set; }

    /// <summary>
    /// The frame number in which controller navigation (or the settings key) last consumed input; -1 before
    /// the first. World input written in that frame is dropped.
    /// </summary>
    public static int ConsumedFrame { get; set; } = -1;

    /// <summary>True when the last tick's cancel press was handled by something.</summary>
    public bool CancelHandled { get; set; }

    /// <summary>The reachable controls of the current scope, in the toolkit's order of enabled selectables.</summary>
    public IReadOnlyList<Selectable> Candidates => candidates;

    /// <summary>The modal root the candidates were taken from; null for the whole screen.</summary>
    public Transform? Scope => scope;

    /// <summary>The open dropdown list that narrows the candidates now, or null.</summary>
    public Transform? DropdownScope => dropdownScope;

    /// <summary>Number of suspended scopes (popups or panels waiting behind the current one).</summary>
    public int SuspendedCount => suspendedFocus.Count;

    /// <summary>The viewport scrollbar whose navigation rectangle is narrowed to where the selection entered it, or null.</summary>
    public Selectable? AnchorOwner => anchorOwner;

    /// <summary>Where along <see cref="AnchorOwner"/> the selection entered it, 0..1 on each axis.</summary>
    public Vector2 ScrollbarAnchor => scrollbarAnchor;

    /// <summary>Centre of the last selected control's navigation rectangle, screen pixels.</summary>
    public Vector2 LastPosition => lastPosition;

    /// <summary>
    /// One frame of navigation. <paramref name="direction"/> is the directional pad and <paramref name="stick"/>
    /// the left stick (x right, y up); <paramref name="submit"/> and <paramref name="cancel"/> are one-shot presses
    /// and <paramref name="now"/> the unscaled time in seconds. Does nothing without an event system.
    /// </summary>
    public void Tick(EventSystem? system, Vector2 direction, bool submit, bool cancel, float now, Vector2 stick)
    {
        if (system is null)
        {
            return;
        }
        CancelHandled = false;
        if (!ReferenceEquals(events, system))
        {
            Adopt(system);
        }

        var root = ModalRoot();
        var nav = PanelInScope(root);
        var current = Selected();

        // The stick moves one step per push: a selection change makes it wait for neutral. The pad repeats.
        bool padPushed = direction.LengthSquared() >= Neutral;
        bool stickPushed = stick.LengthSquared() >= Neutral;
        if (padPushed || !stickPushed)
        {
            stickNeedsRelease = stickPushed;
        }
        else if (!ReferenceEquals(current, stickSelection))
        {
            stickNeedsRelease = true;
        }
        stickSelection = current;
        bool stickDrives = stickPushed && !padPushed && !stickNeedsRelease;
        var dir = stickDrives ? stick : direction;
        if (stickDrives != lastWasStick)
        {
            nextRepeat = 0f;
            heldDirection = Vector2.Zero;
        }
        lastWasStick = stickDrives;

        RetireClosedDropdown(current);
        PruneSuspendedFocus();

        bool scopeChanged = !ReferenceEquals(root, scope) || (scope is not null && scope.IsDestroyed);
        if (current is not null && current.SceneObject.ActiveInHierarchy && current.IsInteractable() && Within(current.Transform, scope)
            && (!scopeChanged || root is null || !Within(current.Transform, root)))
        {
            Remember(scope, current);
        }

        bool restored = false;
        SuspendedFocus record = default;
        if (scopeChanged)
        {
            restored = ChangeFocusScope(root, out record);
            ForgetDestroyedScopes();
        }

        bool panelChanged = !ReferenceEquals(nav, panel);
        bool initial = panelChanged || initialFocusRequested;
        initialFocusRequested = false;
        scope = root;
        panel = nav;

        if (scopeChanged && pendingFocus is not null && (!pendingFocus.SceneObject.ActiveInHierarchy || !Within(pendingFocus.Transform, scope)))
        {
            pendingFocus = null;
        }
        if (restored)
        {
            lastPosition = record.position;
        }
        if (scopeChanged)
        {
            directionNeedsRelease = true;
            anchorOwner = null;
            returnScrollbar = null;
            returnControl = null;
        }
        if ((scopeChanged || initial) && !restored && pendingFocus is null)
        {
            var preferred = PreferredInitialFocus();
            if (preferred is not null)
            {
                MakePending(preferred, now);
            }
        }

        if (dir.LengthSquared() < Neutral)
        {
            directionNeedsRelease = false;
        }
        else if (directionNeedsRelease)
        {
            dir = Vector2.Zero;
        }

        bool hasDirection = dir.LengthSquared() >= Neutral;
        var unit = hasDirection ? DominantAxis(dir) : Vector2.Zero;
        bool repeating = hasDirection && (unit - heldDirection).LengthSquared() < 1e-10f;
        bool acts = (hasDirection && (!repeating || now >= nextRepeat)) || submit || cancel;

        bool usable = current is not null && current.SceneObject.ActiveInHierarchy && current.IsInteractable();
        // A selection made outside the candidates (a dropdown opening its list selects an entry) refreshes them
        // too: judged against a stale list it would be taken away again.
        if (acts || initial || scopeChanged || pendingFocus is not null || !usable || !IsCandidate(current) || now >= nextRefresh)
        {
            var listBefore = dropdownScope;
            RefreshCandidates();
            nextRefresh = now + RefreshInterval;
            if (!ReferenceEquals(listBefore, dropdownScope) && directionNeedsRelease && hasDirection)
            {
                // A dropdown opening or closing reset the input: a held direction waits for neutral.
                hasDirection = false;
                unit = Vector2.Zero;
                repeating = false;
                acts = submit || cancel;
            }
        }

        if (scopeChanged || initial || current is null || !IsCandidate(current))
        {
            ChooseSelection(current, restored, record, scopeChanged, initial, panelChanged, now);
        }

        if (pendingFocus is not null)
        {
            bool timedOut = now >= pendingFocusUntil;
            if (acts || EngineInput.GetMouseButtonDown(0) || timedOut)
            {
                pendingFocus = null;
                if (timedOut && Selected() is null)
                {
                    Select(NearestOrFirst(false));
                }
            }
            else if (IsCandidate(pendingFocus))
            {
                Select(pendingFocus);
                pendingFocus = null;
            }
        }

        if (HasTextFocus())
        {
            if (cancel)
            {
                FinishTextWithCancel();
                ConsumedFrame = Time.FrameCount;
            }
            heldDirection = Vector2.Zero;
            return;
        }

        if (cancel)
        {
            Cancel();
            EndTick(hasDirection);
            return;
        }

        var selected = Selected();
        if (submit && selected is not null)
        {
            SendSubmit(selected.SceneObject);
            RetireClosedDropdown(Selected());
            ConsumedFrame = Time.FrameCount;
            EndTick(hasDirection);
            return;
        }

        if (!hasDirection)
        {
            heldDirection = Vector2.Zero;
            return;
        }
        if (repeating && now < nextRepeat)
        {
            return;
        }
        nextRepeat = now + (repeating ? NextRepeat : FirstRepeat);
        heldDirection = unit;
        ConsumedFrame = Time.FrameCount;
        if (selected is null)
        {
            return;
        }
        if (stickDrives)
        {
            if (!ReferenceEquals(selected, current))
            {
                stickNeedsRelease = true;
                return;
            }
            if (selected is Slider || selected is Scrollbar)
            {
                AdjustValue(selected, unit);
                return;
            }
        }
        var origin = NavigationRect(selected);
        var next = ExplicitNeighbor(selected, unit) ?? ScrollableNeighbor(selected, origin, unit) ?? SpatialNeighbor(selected, origin, unit);
        if (next is not null)
        {
            Select(next);
        }
    }

    /// <summary>The selectable control on the event system's selected object, or null.</summary>
    public Selectable? Selected()
    {
        var o = events?.SelectedObject;
        return o is null ? null : o.GetComponent<Selectable>();
    }

    /// <summary>Forgets the held direction and makes directions and the stick wait for neutral.</summary>
    public void ResetInput()
    {
        nextRepeat = 0f;
        heldDirection = Vector2.Zero;
        directionNeedsRelease = true;
        stickNeedsRelease = true;
    }

    /// <summary>Deselects, forgets every remembered and suspended focus and the scrollbar route, and resets the input.</summary>
    public void ClearSelection()
    {
        events?.SetSelected(null);
        pendingFocus = null;
        remembered.Clear();
        rememberedScreen = null;
        suspendedFocus.Clear();
        anchorOwner = null;
        returnScrollbar = null;
        returnControl = null;
        ResetInput();
    }

    /// <summary>Selects <paramref name="control"/> as soon as it can be reached, giving up after 0.75 s (unscaled).</summary>
    public void FocusWhenAvailable(Selectable? control)
    {
        pendingFocus = control;
        pendingFocusUntil = Time.UnscaledTime + PendingFocusTime;
    }

    /// <summary>The next tick chooses an initial focus; every suspended scope is forgotten.</summary>
    public void RestoreInitialFocus()
    {
        initialFocusRequested = true;
        suspendedFocus.Clear();
    }

    /// <summary>
    /// The control the current scope (or panel) names as its first selection: the first active component at or
    /// above it implementing <see cref="IControllerInitialFocus"/> whose control lies within, is active and
    /// interactable. Null when none does.
    /// </summary>
    public Selectable? PreferredInitialFocus()
    {
        var root = scope ?? panel?.Transform;
        if (root is null || root.IsDestroyed)
        {
            return null;
        }
        for (var t = root; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IControllerInitialFocus named && components[i].IsActiveAndEnabled)
                {
                    var s = named.InitialFocus;
                    if (s is not null && !s.IsDestroyed && Within(s.Transform, root) && s.SceneObject.ActiveInHierarchy && s.IsInteractable())
                    {
                        return s;
                    }
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Selects <paramref name="s"/> (null deselects), scrolls it into view and keeps the scrollbar route: entering a
    /// viewport scrollbar anchors it where the selection came from, leaving it records the way back.
    /// </summary>
    public void Select(Selectable? s)
    {
        if (events is null)
        {
            return;
        }
        var c = Selected();
        var p = c is not null ? NavigationRect(c).Center : Vector2.Zero;
        var handOn = c is not null && ReferenceEquals(anchorOwner, c) ? scrollbarAnchor : new Vector2(0.5f, 0.5f);
        if (!ReferenceEquals(s, c))
        {
            anchorOwner = s is not null && c is not null && IsViewportScrollbar(s) ? s : null;
            if (anchorOwner is not null)
            {
                var sr = ScreenRect(s!.UIRect);
                if (ReferenceEquals(s, returnScrollbar) && ReferenceEquals(c, returnControl)
                    && (ScreenRect(c!.UIRect).Center - returnPosition).LengthSquared() < 0.25f
                    && SameRect(sr, returnScrollbarRect))
                {
                    scrollbarAnchor = returnAnchor;
                }
                else
                {
                    scrollbarAnchor = new Vector2(
                        sr.Width > 0f ? Math.Clamp((p.X - sr.X) / sr.Width, 0f, 1f) : 0f,
                        sr.Height > 0f ? Math.Clamp((p.Y - sr.Y) / sr.Height, 0f, 1f) : 0f);
                }
            }
        }
        SelectObject(s);
        if (s is null)
        {
            return;
        }
        ScrollIntoView(s);
        lastPosition = NavigationRect(s).Center;
        hadSelection = true;
        if (c is Scrollbar bar && !ReferenceEquals(c, s) && IsViewportScrollbar(c))
        {
            returnScrollbar = bar;
            returnControl = s;
            returnAnchor = handOn;
            returnPosition = ScreenRect(s.UIRect).Center;
            returnScrollbarRect = ScreenRect(c.UIRect);
        }
    }

    /// <summary>
    /// Steps a slider by 5 % of its range (1 for whole numbers) or a scrollbar by 0.1 along its axis, in the sense
    /// of <paramref name="direction"/>. False for other controls and for a direction across the control's axis.
    /// </summary>
    public static bool AdjustValue(Selectable? s, Vector2 direction)
    {
        var unit = direction.LengthSquared() > 0f ? DominantAxis(direction) : Vector2.Zero;
        if (s is Slider slider)
        {
            float amount = AlongControl(unit, slider.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom,
                slider.Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom);
            if (amount == 0f)
            {
                return false;
            }
            float step = slider.WholeNumbers ? 1f : 0.05f * (slider.MaxValue - slider.MinValue);
            slider.Value += step * amount;
            return true;
        }
        if (s is Scrollbar scrollbar)
        {
            float amount = AlongControl(unit, scrollbar.Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom,
                scrollbar.Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom);
            if (amount == 0f)
            {
                return false;
            }
            scrollbar.Value = Math.Clamp(scrollbar.Value + 0.1f * amount, 0f, 1f);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The part of the screen that owns the controller now: the start-up modal while it shows; else whichever open
    /// popup of the popup blocker's list or modal navigation root is drawn in front; null for the whole screen.
    /// </summary>
    public static Transform? ModalRoot()
    {
        var startup = StartupModal;
        if (startup is not null && !startup.IsDestroyed && startup.SceneObject.ActiveInHierarchy)
        {
            return startup;
        }
        Transform? root = null;
        var popups = UIBlocker.possibleBlockers;
        for (int i = 0; i < popups.Count; i++)
        {
            var popup = popups[i];
            if (popup is not null && !popup.IsDestroyed && popup.ActiveInHierarchy && (root is null || InFront(popup.Transform, root)))
            {
                root = popup.Transform;
            }
        }
        var roots = ControllerUINav.UI_Order;
        for (int i = 0; i < roots.Count; i++)
        {
            var nav = roots[i];
            if (nav is not null && !nav.IsDestroyed && nav.IsActiveAndEnabled && nav.modal && (root is null || InFront(nav.Transform, root)))
            {
                root = nav.Transform;
            }
        }
        return root;
    }

    /// <summary>
    /// True when <paramref name="a"/> is drawn in front of <paramref name="b"/>: by the sorting layer, then the
    /// sorting order of their canvases; else by hierarchy (a child in front of its parent, a later sibling branch
    /// in front of an earlier one).
    /// </summary>
    public static bool InFront(Transform a, Transform b)
    {
        var ca = SortingCanvas(a);
        var cb = SortingCanvas(b);
        if (ca is not null && cb is not null)
        {
            if (ca.SortingLayer != cb.SortingLayer)
            {
                return ca.SortingLayer > cb.SortingLayer;
            }
            if (ca.SortingOrder != cb.SortingOrder)
            {
                return ca.SortingOrder > cb.SortingOrder;
            }
        }
        if (a.IsChildOf(b))
        {
            return true;
        }
        if (b.IsChildOf(a))
        {
            return false;
        }
        int da = Depth(a);
        int db = Depth(b);
        var x = a;
        var y = b;
        for (; da > db; da--)
        {
            x = x.Parent!;
        }
        for (; db > da; db--)
        {
            y = y.Parent!;
        }
        while (x.Parent is not null && y.Parent is not null && !ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent;
            y = y.Parent;
        }
        return x.GetSiblingIndex() > y.GetSiblingIndex();
    }

    /// <summary>Number of ancestors of <paramref name="t"/>.</summary>
    public static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }
        return depth;
    }

    /// <summary>True when <paramref name="root"/> is null, or <paramref name="t"/> is it or lies below it.</summary>
    public static bool Within(Transform t, Transform? root) => root is null || t.IsChildOf(root);

    private void Adopt(EventSystem system)
    {
        events = system;
        pointer = new PointerEventData(system);
        eventData = new BaseEventData(system);
        dropdownScope = null;
        scope = null;
        dropdownOwner = null;
        retiringDropdowns.Clear();
        panel = null;
        hadSelection = false;
        remembered.Clear();
        rememberedScreen = null;
        suspendedFocus.Clear();
    }

    private void EndTick(bool hasDirection)
    {
        if (!hasDirection)
        {
            heldDirection = Vector2.Zero;
        }
    }

    private void MakePending(Selectable control, float now)
    {
        pendingFocus = control;
        pendingFocusUntil = now + PendingFocusTime;
    }

    private void ChooseSelection(Selectable? current, bool restored, in SuspendedFocus record, bool scopeChanged, bool initial, bool panelChanged, float now)
    {
        if (pendingFocus is not null)
        {
            Select(IsCandidate(pendingFocus) ? pendingFocus : null);
            if (restored && record.control is not null && ReferenceEquals(Selected(), record.control))
            {
                RestoreNavigationRoute(record);
            }
            return;
        }
        if (restored)
        {
            Selectable? pick = null;
            if (current is not null && IsCandidate(current))
            {
                pick = current;
            }
            else if (record.control is not null && IsCandidate(record.control))
            {
                pick = record.control;
            }
            else
            {
                var preferred = PreferredInitialFocus();
                if (preferred is not null)
                {
                    MakePending(preferred, now);
                    if (IsCandidate(preferred))
                    {
                        pick = preferred;
                    }
                }
                var fallback = panel?.defaultComponent;
                if (pick is null && fallback is not null && IsCandidate(fallback))
                {
                    pick = fallback;
                }
                pick ??= NearestOrFirst(true);
            }
            Select(pick);
            if (pick is not null && ReferenceEquals(pick, record.control) && ReferenceEquals(Selected(), pick))
            {
                RestoreNavigationRoute(record);
            }
            return;
        }

        if (scopeChanged)
        {
            var memory = Remembered(scope);
            if (memory is not null && IsCandidate(memory))
            {
                Select(memory);
                return;
            }
        }
        var def = panel?.defaultComponent;
        if ((scopeChanged || initial || !hadSelection) && def is not null && !def.IsDestroyed && def.SceneObject.ActiveInHierarchy
            && def.IsInteractable() && Within(def.Transform, scope))
        {
            if (IsCandidate(def))
            {
                Select(def);
            }
            else
            {
                MakePending(def, now);
                Select(null);
            }
            return;
        }
        Select(pendingFocus is null ? NearestOrFirst(!scopeChanged && !panelChanged && hadSelection) : null);
    }

    private void Cancel()
    {
        var selected = Selected();
        var target = selected?.SceneObject;
        if (dropdownScope is null && selected is Dropdown)
        {
            // A closed dropdown's own cancel would do nothing useful: the back press goes to what holds it.
            target = selected.Transform.Parent?.SceneObject;
        }
        eventData!.Reset();
        if (target is not null && ExecuteEvents.ExecuteHierarchy<ICancelHandler, BaseEventData>(target, eventData, static (h, d) => h.OnCancel(d)) is not null)
        {
            CancelHandled = true;
        }
        else
        {
            CancelHandled = CancelAuthoredPanel();
            if (!CancelHandled && SettingsWindowOwnsScope())
            {
                Sorvik.Core.ControllerUiServices.World.SettingsSetupStaticClose();
                CancelHandled = true;
            }
        }
        RetireClosedDropdown(Selected());
        ConsumedFrame = Time.FrameCount;
    }

    private bool SettingsWindowOwnsScope()
    {
        var world = Sorvik.Core.ControllerUiServices.World;
        if (!world.SettingsSetupActive())
        {
            return false;
        }
        var main = world.SettingsSetupMainSettingsObj;
        return main is not null && scope is not null && ReferenceEquals(main.Transform, scope);
    }

    private void SendSubmit(SceneObject target)
    {
        eventData!.Reset();
        ExecuteEvents.Execute<ISubmitHandler, BaseEventData>(target, eventData, static (h, d) => h.OnSubmit(d));
    }

    private void SelectObject(Selectable? s)
    {
        // Navigating onto a text field must not start editing on the handheld: editing starts on confirm.
        var field = s?.SceneObject.GetComponent<InputField>();
        bool activates = field is not null && field.ShouldActivateOnSelect;
        if (activates)
        {
            field!.ShouldActivateOnSelect = false;
        }
        try
        {
            events!.SetSelected(s?.SceneObject);
        }
        finally
        {
            if (activates)
            {
                field!.ShouldActivateOnSelect = true;
            }
        }
    }

    // The push along a slider or scrollbar: its own axis of the unit direction, negated when it runs backwards.
    private static float AlongControl(Vector2 unit, bool vertical, bool reversed)
    {
        float amount = vertical ? unit.Y : unit.X;
        return reversed ? -amount : amount;
    }

    private static Vector2 DominantAxis(Vector2 v) =>
        MathF.Abs(v.X) > MathF.Abs(v.Y) ? new Vector2(v.X >= 0f ? 1f : -1f, 0f) : new Vector2(0f, v.Y >= 0f ? 1f : -1f);

    private static bool SameRect(Rect a, Rect b) =>
        (a.Center - b.Center).LengthSquared() < 0.25f && MathF.Abs(a.Width - b.Width) <= 0.5f && MathF.Abs(a.Height - b.Height) <= 0.5f;

    private static Canvas? SortingCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var c = p.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled && c.SortsOnItsOwn)
            {
                return c;
            }
        }
        return null;
    }

    private static ControllerUINav? PanelInScope(Transform? root) => ControllerUINav.PanelInScope(root);

    // The same test as the player's text-focus query (which lives above this layer): the field being edited,
    // active, enabled and interactable.
    private static bool HasTextFocus()
    {
        var field = InputField.Focused;
        return field is not null && field.IsActiveAndEnabled && field.IsInteractable();
    }

    private static void FinishTextWithCancel() => SteamDeckTextInput.FinishText(true);

    private static void ResetState()
    {
        StartupModal = null;
        ConsumedFrame = -1;
    }
}

/// <summary>A panel that names the control to select first when it gains the controller.</summary>
public interface IControllerInitialFocus
{
    /// <summary>The control to select first, or null.</summary>
    Selectable? InitialFocus { get; }
}
