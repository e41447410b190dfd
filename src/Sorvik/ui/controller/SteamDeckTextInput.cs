using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.UI.Hud;

namespace Sorvik.UI.Controller;

/// <summary>
/// The handheld controller arbiter: once per frame it decides who owns the one controller (the world, the
/// editor, a possessed soldier, the world spawn catalogue, the placement formation or a menu), turns the raw
/// buttons into one-shot presses, routes each press to at most one consumer and publishes the outcome through
/// the static queries below, which the virtual-input layer, the cameras, the editor and the overlay read.
/// One instance per process, surviving scene loads; on a desktop only the formation and HUD-visibility rules
/// run, elsewhere the navigation flags stay cleared. Main thread only.
/// </summary>
public partial class SteamDeckTextInput : Component
{
    /// <summary>Key code of V, the default "mk_view" binding.</summary>
    private const int KeyV = 118;

    /// <summary>The live arbiter, or null.</summary>
    public static SteamDeckTextInput? instance { get; private set; }

    /// <summary>The store client's on-screen keyboard may be requested. False: no store client is bound.</summary>
    public static bool SteamReady;

    /// <summary>The focus engine, created with the arbiter and owned by it.</summary>
    public readonly AdaptiveControllerNavigation navigation = new();

    /// <summary>The event system whose own navigation this arbiter switched off, or null.</summary>
    public EventSystem? ownedEvents;

    /// <summary>That event system's navigation setting before it was switched off.</summary>
    public bool originalNavigation;

    /// <summary>The focus engine owns the controller this frame.</summary>
    public bool navigationActive;

    /// <summary>A HUD menu (tools menu, spawn picker, play menu) holds the controller in a map scene.</summary>
    public bool hudNavigation;

    /// <summary>The soldier-controlled flag as seen in the previous frame.</summary>
    public bool playerControlled;

    /// <summary>Gameplay inputs stay blocked until every control is released.</summary>
    public bool releaseGameplayInputs;

    /// <summary>The directional input must return to neutral before it navigates again.</summary>
    public bool directionNeedsRelease;

    /// <summary>The world catalogue was active and the controller has not been handed back to the world since.</summary>
    public bool catalogueNavigation;

    /// <summary>The interaction button that cycled the placement formation is still held.</summary>
    public bool formationOwnsInteraction;

    /// <summary>Press gates, one per logical button.</summary>
    public readonly UiPressGate submitPress = new(), cancelPress = new(), hudPress = new(), spawnPress = new(),
        viewPress = new(), spawnMenuPress = new(), editPress = new(), formationPress = new();

    /// <summary>A text field whose editing was requested and that has not taken focus yet.</summary>
    public Selectable? pendingTextField;

    /// <summary>Handle of the scene the navigation state belongs to; -1 at creation.</summary>
    public int navigationScene = -1;

    /// <summary>The on-screen keyboard is shown.</summary>
    public bool keyboardVisible;

    /// <summary>The focused field for which the keyboard was last requested.</summary>
    public Selectable? attemptedField;

    /// <summary>The field the shown keyboard belongs to.</summary>
    public Selectable? keyboardField;

    /// <summary>Shows the on-screen keyboard in a mode over a screen rectangle; answers whether it is shown.</summary>
    public Func<int, RectInt, bool>? showKeyboard;

    /// <summary>Hides the on-screen keyboard.</summary>
    public Action? dismissKeyboard;

    private Action<bool>? focusHandler;
    private Action<bool>? pauseHandler;

    static SteamDeckTextInput()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>The on-screen keyboard is shown.</summary>
    public static bool KeyboardVisible => instance is { keyboardVisible: true };

    /// <summary>A text field's editing was requested and it has not taken focus yet.</summary>
    public static bool TextEntryPending => instance is { pendingTextField: not null };

    /// <summary>The formation tool owns the interaction button until it is released.</summary>
    public static bool FormationOwnsInteraction => instance is { formationOwnsInteraction: true };

    /// <summary>The focus engine owns the controller this frame.</summary>
    public static bool ControllerUiActive => instance is { navigationActive: true };

    /// <summary>
    /// The interface owns the controller (navigation is active, or gameplay inputs wait for a release), and it is
    /// not catalogue flight. Gameplay virtual inputs are dropped meanwhile.
    /// </summary>
    public static bool NavigationOwnsUI =>
        instance is { } arbiter && (arbiter.navigationActive || arbiter.releaseGameplayInputs) && !CatalogueFlightAllowed;

    /// <summary>
    /// On a handheld, the overlay's spawn picker is open and owns the controller as the modal root, the overlay
    /// may spawn, and no settings window, popup, on-screen keyboard or text entry is in the way.
    /// </summary>
    public static bool WorldCatalogueActive
    {
        get
        {
            if (!GameSettings.isSteamDeck)
            {
                return false;
            }
            var overlay = DeckGameplayUI.Instance;
            if (overlay is null || !overlay.CanSpawn || !overlay.PickerOpen || InterfaceInTheWay())
            {
                return false;
            }
            var root = NavModalRoot();
            return root is not null && IsPickerRoot(overlay, root);
        }
    }

    /// <summary>
    /// The sticks may fly the camera although the interface holds the controller: the world catalogue is active,
    /// or it was and the controller has not been handed back to the world since, with every menu closed.
    /// </summary>
    public static bool CatalogueFlightAllowed
    {
        get
        {
            if (WorldCatalogueActive)
            {
                return true;
            }
            if (instance is not { catalogueNavigation: true } || !GameSettings.isSteamDeck)
            {
                return false;
            }
            var overlay = DeckGameplayUI.Instance;
            if (overlay is null || !overlay.CanSpawn || overlay.PickerOpen || overlay.IsOpen || InterfaceInTheWay())
            {
                return false;
            }
            return NavModalRoot() is null;
        }
    }

    /// <summary>
    /// Whether the world catalogue lets a virtual input through: "mouse_0", "interact" and "reload" while the
    /// catalogue is active, and the walk and aim directions with "walk_sht" at any time.
    /// </summary>
    public static bool CatalogueAllowsAction(string name) => name switch
    {
        "mouse_0" or "interact" or "reload" => WorldCatalogueActive,
        "walk_fwd" or "walk_bwd" or "walk_lft" or "walk_rht" or "walk_sht" or "aim_up" or "aim_dn" or "aim_lt" or "aim_rt" => true,
        _ => false,
    };

    /// <summary>
    /// False until the settings store is initialised; otherwise whether the key bound to "mk_" + name is held.
    /// On a handheld a binding that names a controller button reads this frame's controller state; anything
    /// else asks the platform for the key. An unregistered binding or a code outside the key codes is not held.
    /// </summary>
    public static bool ConfiguredKeyHeld(string name)
    {
        if (!GameSettings.IsInitialized || !GameSettings.TryGetValue(KeyboardListener.BindingName(name), out float value))
        {
            return false;
        }
        int keyCode = KeyCodeOf(value);
        int button = FrameButtonNumber(keyCode);
        if (button >= 0 && GameSettings.isSteamDeck)
        {
            return FrameCurrent().Held(button);
        }
        return KeyboardListener.IsKeyCodeHeld(keyCode);
    }

    // A binding's float as a key code: truncated; a value that cannot be represented is the smallest integer.
    private static int KeyCodeOf(float value) =>
        float.IsFinite(value) && value >= int.MinValue && value < int.MaxValue ? (int)value : int.MinValue;

    // The key code bound to "mk_" + name, or the smallest integer when there is none.
    private static int BoundKeyCode(string name) =>
        GameSettings.IsInitialized && GameSettings.TryGetValue(KeyboardListener.BindingName(name), out float value)
            ? KeyCodeOf(value) : int.MinValue;

    /// <summary>
    /// The overlay opened or closed one of its menus: on a handheld with an arbiter, the HUD menu holds the
    /// controller while <paramref name="active"/>; gameplay waits for a release either way, the focus engine
    /// loses its selection on close, and the frame counts as consumed.
    /// </summary>
    public static void SetControllerUiActive(bool active)
    {
        if (instance is not { } arbiter || !GameSettings.isSteamDeck)
        {
            return;
        }
        arbiter.hudNavigation = active;
        arbiter.releaseGameplayInputs = true;
        arbiter.directionNeedsRelease = true;
        if (!active)
        {
            arbiter.NavClearSelection();
        }
        MarkConsumed();
    }

    /// <summary>
    /// Scrolls every active, interactable control of <paramref name="controls"/> into view, from the last to the
    /// first, and on a handheld asks the focus engine to focus the first of them as soon as it can.
    /// </summary>
    public static void RevealControls(IReadOnlyList<Selectable?>? controls)
    {
        if (controls is null)
        {
            return;
        }
        Selectable? candidate = null;
        for (int i = controls.Count - 1; i >= 0; i--)
        {
            var control = controls[i];
            if (control is null || control.IsDestroyed || !control.IsActiveAndEnabled || !control.IsInteractable())
            {
                continue;
            }
            NavScrollIntoView(control);
            candidate = control;
        }
        if (candidate is not null && instance is { } arbiter && GameSettings.isSteamDeck)
        {
            arbiter.NavFocusWhenAvailable(candidate);
        }
    }

    /// <summary>
    /// <see cref="RevealControls(IReadOnlyList{Selectable?})"/> of the active controls under <paramref name="controls"/>,
    /// in hierarchy order; nothing for a missing object.
    /// </summary>
    public static void RevealControls(SceneObject? controls)
    {
        if (controls is null || controls.IsDestroyed)
        {
            return;
        }
        revealScratch.Clear();
        controls.GetComponentsInChildren(revealScratch);
        try
        {
            RevealControls(revealScratch);
        }
        finally
        {
            revealScratch.Clear();
        }
    }

    private static readonly List<Selectable> revealScratch = new();

    /// <summary>Forgets the instance and the keyboard's readiness, the start-up modal and the consumed frame.</summary>
    public static void ResetState()
    {
        instance = null;
        SteamReady = false;
        AdaptiveControllerNavigation.StartupModal = null;
        AdaptiveControllerNavigation.ConsumedFrame = -1;
    }

    /// <summary>The frame counts as consumed: its controller presses are taken.</summary>
    private static void MarkConsumed() => AdaptiveControllerNavigation.ConsumedFrame = Time.FrameCount;

    private static bool FrameConsumed => AdaptiveControllerNavigation.ConsumedFrame == Time.FrameCount;

    // The settings window, a blocking popup, the on-screen keyboard, a focused text field or a pending edit.
    private static bool InterfaceInTheWay() =>
        SettingsWindowOpen || UIBlocker.isActive || KeyboardVisible || FocusedField() is not null || TextEntryPending;

    private static bool SettingsWindowOpen => GameSettings.Page is { IsOpen: true };

    protected override void Awake()
    {
        if (instance is { } live && !live.IsDestroyed && !ReferenceEquals(live, this))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        showKeyboard = ShowSteamKeyboard;
        dismissKeyboard = DismissSteamKeyboard;
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnEnable()
    {
        focusHandler ??= focused =>
        {
            if (!focused)
            {
                LoseFocus();
            }
        };
        pauseHandler ??= paused =>
        {
            if (paused)
            {
                LoseFocus();
            }
        };
        Application.FocusChanged += focusHandler;
        Application.PauseChanged += pauseHandler;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= focusHandler;
        Application.PauseChanged -= pauseHandler;
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        CloseKeyboard();
        RestoreNavigation();
        formationOwnsInteraction = false;
        releaseGameplayInputs = false;
        navigationActive = false;
        hudNavigation = false;
        formationPress.RequireRelease();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }
        CloseKeyboard();
        RestoreNavigation();
        instance = null;
    }

    /// <summary>
    /// The application lost focus or was paused: every button must be released before it presses again, and
    /// gameplay waits for a neutral controller.
    /// </summary>
    public void LoseFocus()
    {
        RequireReleaseAll();
        releaseGameplayInputs = true;
        directionNeedsRelease = true;
        NavResetInput();
    }

    private void RequireReleaseAll()
    {
        submitPress.RequireRelease();
        cancelPress.RequireRelease();
        hudPress.RequireRelease();
        spawnPress.RequireRelease();
        viewPress.RequireRelease();
        spawnMenuPress.RequireRelease();
        editPress.RequireRelease();
        formationPress.RequireRelease();
    }

    // Gives the taken-over event system its own navigation setting back and forgets it.
    private void RestoreNavigation()
    {
        if (ownedEvents is { } events)
        {
            events.SendNavigationEvents = originalNavigation;
        }
        ownedEvents = null;
    }
}
