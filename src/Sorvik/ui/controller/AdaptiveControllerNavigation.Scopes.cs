using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.UI.Controller;

// Focus scopes: the remembered selection of each scope, the stack of scopes suspended behind a popup, the back
// press of an authored panel and dropdown lists that closed but are still fading out.
public sealed partial class AdaptiveControllerNavigation
{
    /// <summary>A scope suspended behind a popup: its selection and the scrollbar route at that moment.</summary>
    public struct SuspendedFocus
    {
        /// <summary>The suspended scope; null for the whole screen.</summary>
        public Transform? key;

        /// <summary>Its remembered selection, or null.</summary>
        public Selectable? control;

        /// <summary>Centre of the control's navigation rectangle (the last position when there was none), screen pixels.</summary>
        public Vector2 position;

        /// <summary>The control's screen rectangle (zero when none).</summary>
        public Rect controlRect;

        public Selectable? anchorOwner;
        public Vector2 scrollbarAnchor;
        public Scrollbar? returnScrollbar;
        public Selectable? returnControl;
        public Vector2 returnAnchor;
        public Vector2 returnPosition;
        public Rect returnScrollbarRect;
    }

    private Selectable? Remembered(Transform? key)
    {
        if (key is null)
        {
            return rememberedScreen;
        }
        return remembered.TryGetValue(key, out var s) ? s : null;
    }

    private void Remember(Transform? key, Selectable control)
    {
        if (key is null)
        {
            rememberedScreen = control;
        }
        else
        {
            remembered[key] = control;
        }
    }

    /// <summary>
    /// Moves to <paramref name="nextScope"/>: when it is on the suspended stack its record comes back (and everything
    /// opened after it is dropped); otherwise the current scope is pushed when a popup opens over it, or the stack is
    /// emptied when the whole screen is reached without a record.
    /// </summary>
    private bool ChangeFocusScope(Transform? nextScope, out SuspendedFocus found)
    {
        for (int i = suspendedFocus.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(suspendedFocus[i].key, nextScope))
            {
                found = suspendedFocus[i];
                suspendedFocus.RemoveRange(i, suspendedFocus.Count - i);
                return true;
            }
        }
        found = default;
        if (nextScope is not null && (scope is null || (!scope.IsDestroyed && scope.SceneObject.ActiveInHierarchy)))
        {
            var control = Remembered(scope);
            bool live = control is not null && !control.IsDestroyed;
            suspendedFocus.Add(new SuspendedFocus
            {
                key = scope,
                control = live ? control : null,
                position = live ? NavigationRect(control!).Center : lastPosition,
                controlRect = live ? ScreenRect(control!.UIRect) : Rect.Zero,
                anchorOwner = anchorOwner,
                scrollbarAnchor = scrollbarAnchor,
                returnScrollbar = returnScrollbar,
                returnControl = returnControl,
                returnAnchor = returnAnchor,
                returnPosition = returnPosition,
                returnScrollbarRect = returnScrollbarRect,
            });
        }
        else if (nextScope is null)
        {
            suspendedFocus.Clear();
        }
        return false;
    }

    /// <summary>Gives back the scrollbar route of a suspended scope; the anchor only when its control has not moved.</summary>
    private void RestoreNavigationRoute(in SuspendedFocus saved)
    {
        var control = saved.control;
        bool inPlace = control is not null && !control.IsDestroyed && SameRect(ScreenRect(control.UIRect), saved.controlRect);
        anchorOwner = inPlace ? saved.anchorOwner : null;
        scrollbarAnchor = saved.scrollbarAnchor;
        returnScrollbar = saved.returnScrollbar;
        returnControl = saved.returnControl;
        returnAnchor = saved.returnAnchor;
        returnPosition = saved.returnPosition;
        returnScrollbarRect = saved.returnScrollbarRect;
        if (control is not null && !control.IsDestroyed)
        {
            lastPosition = NavigationRect(control).Center;
        }
    }

    // Scopes of unloaded scenes would otherwise stay remembered for the life of the process.
    private void ForgetDestroyedScopes()
    {
        foreach (var entry in remembered)
        {
            if (entry.Key.IsDestroyed || entry.Value.IsDestroyed)
            {
                remembered.Remove(entry.Key);
            }
        }
    }

    /// <summary>Drops suspended scopes that were destroyed or hidden, so focus never returns into a dead panel.</summary>
    private void PruneSuspendedFocus()
    {
        for (int i = suspendedFocus.Count - 1; i >= 0; i--)
        {
            var key = suspendedFocus[i].key;
            if (key is not null && (key.IsDestroyed || !key.SceneObject.ActiveInHierarchy))
            {
                suspendedFocus.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// A back press nothing handled: presses the panel's back button when it can be reached, else the first reachable
    /// button whose object switcher hides the panel (or the scope). False when there is none.
    /// </summary>
    public bool CancelAuthoredPanel()
    {
        var back = panel is not null && !panel.IsDestroyed ? panel.backButton : null;
        if (back is not null && IsCandidate(back))
        {
            SendSubmit(back.SceneObject);
            return true;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            var target = pass == 0 ? (panel is not null && !panel.IsDestroyed ? panel.SceneObject : scope?.SceneObject) : scope?.SceneObject;
            if (target is null)
            {
                continue;
            }
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] is Button button && ClosesObject(button, target))
                {
                    SendSubmit(button.SceneObject);
                    return true;
                }
            }
        }
        return false;
    }

    private static bool ClosesObject(Button button, SceneObject target)
    {
        var components = button.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is OnClickEnableDisable switcher && switcher.IsActiveAndEnabled)
            {
                IReadOnlyList<SceneObject?>? hides = switcher.DisableOnClick;
                if (hides is null)
                {
                    continue;
                }
                for (int j = 0; j < hides.Count; j++)
                {
                    if (ReferenceEquals(hides[j], target))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// When the selection is back on the dropdown that owns the open list, the list has closed: it (or its outermost
    /// own-sorting canvas below the dropdown) keeps fading out but is never a candidate again, and hit tests look
    /// through it. The candidates are refreshed at the next tick.
    /// </summary>
    private void RetireClosedDropdown(Selectable? selected)
    {
        if (dropdownScope is null || dropdownOwner is null || selected is null || !ReferenceEquals(selected, dropdownOwner))
        {
            return;
        }
        var retiring = dropdownScope;
        var ownerTransform = dropdownOwner.Transform;
        for (var t = dropdownScope; t is not null && !ReferenceEquals(t, ownerTransform); t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.OverrideSorting)
            {
                retiring = t;
            }
        }
        if (!retiringDropdowns.Contains(retiring))
        {
            retiringDropdowns.Add(retiring);
        }
        dropdownScope = null;
        dropdownOwner = null;
        nextRefresh = float.NegativeInfinity;
        ResetInput();
    }

    /// <summary>True when <paramref name="t"/> lies in a dropdown list that closed and is still fading out.</summary>
    public bool InRetiringDropdown(Transform t)
    {
        for (int i = 0; i < retiringDropdowns.Count; i++)
        {
            var list = retiringDropdowns[i];
            if (!list.IsDestroyed && list.SceneObject.ActiveInHierarchy && t.IsChildOf(list))
            {
                return true;
            }
        }
        return false;
    }
}
