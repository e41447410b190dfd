using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.UI.Hud;

/// <summary>
/// Keeps clicks and key presses away from the battle while a popup window is open. Popup windows add their
/// window object to <see cref="possibleBlockers"/> once when they are created; every frame this component scans
/// the list and, while any listed object is active in the hierarchy, raises <see cref="EasyInput.BlockInput"/>
/// and shows its full-screen overlay. Both drop in the frame after the last popup closes.
/// </summary>
/// <remarks>
/// The block starts at the latest in the frame after a popup opens. Destroyed entries (popups of an unloaded
/// scene) are dropped by the scan. Main thread only.
/// </remarks>
public partial class UIBlocker : Component
{
    static UIBlocker()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>
    /// Popup window objects, in registration order. Lives as long as the process; entries leave it only once
    /// their object has been destroyed. The controller focus engine walks it to find the frontmost open popup.
    /// </summary>
    public static readonly List<SceneObject?> possibleBlockers = new();

    /// <summary>The blocking overlay of the current blocker, or null when no blocker was created.</summary>
    public static SceneObject? windowObject_Static { get; private set; }

    /// <summary>True while an overlay exists and is active in the hierarchy: a popup is open and world input is blocked.</summary>
    public static bool isActive => windowObject_Static != null && windowObject_Static.ActiveInHierarchy;

    /// <summary>The full-screen blocking overlay of this blocker (scene content). May be null.</summary>
    public SceneObject? windowObject;

    /// <summary>The same list as <see cref="possibleBlockers"/>, for inspection; it has no effect.</summary>
    public List<SceneObject?>? editorBlockers;

    /// <summary>Adds a popup window object to <see cref="possibleBlockers"/> unless it is listed already.</summary>
    public static void Register(SceneObject? popup)
    {
        if (popup != null && !possibleBlockers.Contains(popup))
        {
            possibleBlockers.Add(popup);
        }
    }

    /// <summary>Sets <see cref="EasyInput.BlockInput"/> to <paramref name="b"/> and shows or hides the overlay.</summary>
    public static void ActivateBlock(bool b)
    {
        EasyInput.BlockInput = b;
        if (windowObject_Static != null)
        {
            windowObject_Static.SetActive(b);
        }
    }

    protected override void Awake()
    {
        EasyInput.BlockInput = false;
        windowObject_Static = windowObject;
        ActivateBlock(false);
    }

    protected override void Update()
    {
        // Without an overlay the block flag itself is the state, so the block still ends.
        var overlay = windowObject_Static;
        bool blocking = overlay != null ? overlay.ActiveSelf : EasyInput.BlockInput;
        bool metDestroyed = false;
        // PERF: index loop over the list, no enumerator or predicate allocation.
        for (int i = 0; i < possibleBlockers.Count; i++)
        {
            var popup = possibleBlockers[i];
            if (popup == null)
            {
                metDestroyed = true;
                continue;
            }
            if (popup.ActiveInHierarchy)
            {
                if (!blocking)
                {
                    ActivateBlock(true);
                }
                editorBlockers = possibleBlockers;
                return;
            }
        }
        if (blocking)
        {
            ActivateBlock(false);
        }
        if (metDestroyed)
        {
            RemoveDestroyed();
        }
        editorBlockers = possibleBlockers;
    }

    protected override void OnDestroy()
    {
        // A blocker that goes away while blocking would leave world input blocked for good.
        if (windowObject_Static is not null && ReferenceEquals(windowObject_Static, windowObject))
        {
            windowObject_Static = null;
            EasyInput.BlockInput = false;
        }
    }

    private static void RemoveDestroyed()
    {
        int write = 0;
        for (int read = 0; read < possibleBlockers.Count; read++)
        {
            var popup = possibleBlockers[read];
            if (popup != null)
            {
                possibleBlockers[write++] = popup;
            }
        }
        possibleBlockers.RemoveRange(write, possibleBlockers.Count - write);
    }

    private static void ResetState()
    {
        possibleBlockers.Clear();
        windowObject_Static = null;
    }
}
