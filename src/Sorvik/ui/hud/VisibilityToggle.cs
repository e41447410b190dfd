using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// The HUD visibility toggle behind the eye button: four states from everything shown (0) through reduced (1) and
/// nearly hidden (2) to everything hidden but the eye and its companions (3). It applies the state to the HUD
/// elements it was given (image alphas, objects, components, the crosshair, the artillery HUD, the settings button
/// and the contextual panels that close when the HUD fades). The toggle made last is <see cref="Instance"/>.
/// Applying a state allocates nothing once the authored alphas are captured. Main thread only.
/// </summary>
public sealed partial class VisibilityToggle : Component
{
    /// <summary>Alpha factor of the faded images in state 1.</summary>
    public const float ReducedAlphaFactor = 33f / 255f;

    /// <summary>Alpha factor of the faded images in state 2, and of the eye's own images in state 3.</summary>
    public const float HiddenAlphaFactor = 3f / 255f;

    /// <summary>Name of the crosshair's object in <see cref="elements"/>: its show flag is set instead of its active flag.</summary>
    public const string CrosshairObjectName = "CrosshairCanvas";

    static VisibilityToggle()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The scene's toggle (the one made last), or null.</summary>
    public static VisibilityToggle? Instance { get; private set; }

    /// <summary>True while the HUD visibility state is 0 (the phone editor may show its action buttons). Default true.</summary>
    public static bool MobileEditorActionsVisible { get; private set; }

    /// <summary>The eye button's group; its affordance is dimmed in state 3.</summary>
    public CanvasGroup? eyeVisibility;

    /// <summary>The affordance on <see cref="eyeVisibility"/>'s object, found at creation (or when first needed).</summary>
    public HudVisibilityAffordance? eyeAffordance;

    /// <summary>Other buttons dimmed together with the eye; images under them stay faintly drawn in state 3.</summary>
    public List<HudVisibilityAffordance?> companionAffordances = new();

    /// <summary>Images faded by state from their authored alpha.</summary>
    public List<Image?> visibilityAlpha = new();

    /// <summary>Objects shown only in state 0 (the crosshair and the artillery HUD by their own flags).</summary>
    public List<SceneObject?> elements = new();

    /// <summary>Objects shown in states 0 and 1.</summary>
    public List<SceneObject?> elements2 = new();

    /// <summary>Images at their authored alpha in states 0 and 1, transparent otherwise.</summary>
    public List<Image?> visibilityElements2 = new();

    /// <summary>Objects shown only on phones in state 0.</summary>
    public List<SceneObject?> mobile_elements = new();

    /// <summary>Contextual panels closed whenever the state is not 0.</summary>
    public List<SceneObject?> forceClose = new();

    /// <summary>Components enabled in state 0 (the editor's grab tool stays enabled on phones and, in state 1, on the handheld).</summary>
    public List<Component?> comps = new();

    /// <summary>A state has been applied.</summary>
    public bool initialized;

    /// <summary>Authored alphas of <see cref="visibilityAlpha"/>, captured at the first application (again when the list changes length).</summary>
    public List<float>? originalVisibilityAlpha;

    /// <summary>Authored alphas of <see cref="visibilityElements2"/>, captured like <see cref="originalVisibilityAlpha"/>.</summary>
    public List<float>? originalVisibilityElements2Alpha;

    /// <summary>The current state, 0 to 3.</summary>
    public int visible;

    /// <summary>The current state, 0 to 3 (as <see cref="visible"/>).</summary>
    public int CurrentState => visible;

    /// <summary>The current state, 0 to 3 (as <see cref="visible"/>).</summary>
    public int State => visible;

    /// <summary>
    /// Whether the HUD states hide the team counter: with the cinema HUD in use (<see cref="CinemaHudInUse"/>),
    /// its state is 2; otherwise a toggle exists, the game is not in edit mode and the toggle's state is 3.
    /// </summary>
    public static bool HidesTeamCounter
    {
        get
        {
            var hud = CinemaHudInUse;
            if (hud != null)
            {
                return hud!.CurrentHudState == 2;
            }
            var toggle = Instance;
            return toggle != null && !GameState.isEditing && toggle!.visible == 3;
        }
    }

    /// <summary>
    /// The eye button's action: a running director takes the press to switch off (nothing more happens); while
    /// the cinema HUD is in use (<see cref="CinemaHudInUse"/>) it moves on to its next state; otherwise the HUD
    /// moves on to its next state (3 wraps to 0).
    /// </summary>
    public void Toggle()
    {
        if (ControllerUiServices.World.CinematicDirectorConsumeVisibilityToggleForExit())
        {
            return;
        }
        var hud = CinemaHudInUse;
        if (hud != null)
        {
            hud!.CycleHud();
            return;
        }
        SetState((visible + 1) % 4);
    }

    /// <summary>
    /// The cinema HUD when it is the HUD in use: the active one while a soldier is controlled (it is the player's
    /// HUD then) or while it is in one of its cinema states; otherwise null. A map's battle HUD keeps its cinema
    /// HUD enabled throughout, so without a controlled soldier the eye steps its own states.
    /// </summary>
    public static CinematicPlayerHud? CinemaHudInUse
    {
        get
        {
            var hud = CinematicPlayerHud.Active;
            return hud != null && (GameState.activePlayer || hud!.CurrentHudState != 0) ? hud : null;
        }
    }

    /// <summary>A press of the eye button (as <see cref="Toggle"/>).</summary>
    public void Press() => Toggle();

    /// <summary>Applies a HUD visibility state, clamped to 0..3, to every listed element.</summary>
    public void SetState(int requestedState)
    {
        initialized = true;
        originalVisibilityAlpha = CaptureIfChanged(visibilityAlpha, originalVisibilityAlpha);
        originalVisibilityElements2Alpha = CaptureIfChanged(visibilityElements2, originalVisibilityElements2Alpha);
        visible = Math.Clamp(requestedState, 0, 3);
        int state = visible;

        bool dimmed = state == 3;
        var eye = EyeAffordance();
        if (eye != null)
        {
            eye.SetDimmed(dimmed);
        }
        for (int i = 0; i < companionAffordances.Count; i++)
        {
            var companion = companionAffordances[i];
            if (companion != null)
            {
                companion!.SetDimmed(dimmed);
            }
        }

        ApplyFadedAlphas(state);

        if (state > 0)
        {
            for (int i = 0; i < forceClose.Count; i++)
            {
                var panel = forceClose[i];
                if (panel != null)
                {
                    CloseContextualPanel(panel);
                }
            }
        }

        bool shown = state == 0;
        MobileEditorActionsVisible = shown;
        var world = ControllerUiServices.World;
        for (int i = 0; i < elements.Count; i++)
        {
            var o = elements[i];
            if (o == null)
            {
                continue;
            }
            if (string.Equals(o!.Name, CrosshairObjectName, StringComparison.Ordinal))
            {
                SetCrosshairShown(CrosshairShown(shown, state));
            }
            else if (!world.ArtilleryBarrageControllerSetHudVisibleOn(o, shown))
            {
                o.SetActive(shown);
            }
        }

        for (int i = 0; i < elements2.Count; i++)
        {
            var o = elements2[i];
            if (o != null)
            {
                o!.SetActive(state < 2);
            }
        }

        var settingsButton = CinematicPlayerHud.Services?.SettingsButton;
        if (settingsButton != null)
        {
            settingsButton!.SetActive(state < 2 && (GameSettings.isMobile || SteamDeckInputMode.HardwareDetected || GameSettings.isSteamDeck));
        }

        var originals2 = originalVisibilityElements2Alpha!;
        for (int i = 0; i < visibilityElements2.Count; i++)
        {
            var image = visibilityElements2[i];
            if (image != null)
            {
                image!.Color = image.Color.WithAlpha(state < 2 ? originals2[i] : 0f);
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c == null)
            {
                continue;
            }
            bool grabTool = world.GrabItemIsGrabTool(c);
            c!.Enabled = shown || (grabTool && (GameSettings.isMobile || (GameSettings.isSteamDeck && state < 2)));
        }

        for (int i = 0; i < mobile_elements.Count; i++)
        {
            var o = mobile_elements[i];
            if (o != null)
            {
                o!.SetActive(shown && GameSettings.isMobile);
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c != null && world.GrabItemIsGrabTool(c))
            {
                world.GrabItemRefreshMobileEditorModeUiOn(c);
            }
        }
        world.CinematicDirectorRefreshMobileButtons();
        world.AiRegisterRefreshCinematicCounterVisibility();
    }

    /// <summary>Puts the mobile editor actions back, and the cinema HUD and the toggle (when they exist) to state 0. Called on entering edit mode.</summary>
    public static void ResetMobileEditorActionsVisibility()
    {
        MobileEditorActionsVisible = true;
        var hud = CinematicPlayerHud.Active;
        if (hud != null)
        {
            hud!.SetHudState(0);
        }
        var toggle = Instance;
        if (toggle != null)
        {
            toggle!.SetState(0);
        }
    }

    /// <summary>
    /// Closes a contextual panel: nothing when it is inactive; when it or a child (inactive ones included) carries
    /// a spawn picker, that picker closes its selection; otherwise the panel is deactivated.
    /// </summary>
    public static void CloseContextualPanel(SceneObject? panel)
    {
        if (panel == null || !panel!.ActiveInHierarchy)
        {
            return;
        }
        if (!ControllerUiServices.World.AiSpawnControllerCloseSelectionIn(panel))
        {
            panel.SetActive(false);
        }
    }

    /// <summary>True when <paramref name="artwork"/> lies under this toggle's own object or under one of the companion affordances.</summary>
    public bool IsPersistentAffordance(Graphic? artwork)
    {
        if (artwork == null)
        {
            return false;
        }
        var t = artwork!.Transform;
        if (t.IsChildOf(Transform))
        {
            return true;
        }
        for (int i = 0; i < companionAffordances.Count; i++)
        {
            var companion = companionAffordances[i];
            if (companion != null && t.IsChildOf(companion!.Transform))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets the scene's toggle and shows the mobile editor actions; runs when the process starts and between tests.</summary>
    public static void ResetState()
    {
        Instance = null;
        MobileEditorActionsVisible = true;
    }

    protected override void Awake()
    {
        Instance = this;
        FindEyeAffordance();
    }

    protected override void Start()
    {
        if (!initialized)
        {
            SetState(0);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            ControllerUiServices.World.AiRegisterRefreshCinematicCounterVisibility();
        }
    }

    private HudVisibilityAffordance? EyeAffordance()
    {
        if (eyeAffordance == null)
        {
            FindEyeAffordance();
        }
        return eyeAffordance;
    }

    private void FindEyeAffordance()
    {
        if (eyeAffordance == null && eyeVisibility != null)
        {
            eyeAffordance = eyeVisibility!.GetComponent<HudVisibilityAffordance>();
        }
    }

    private void ApplyFadedAlphas(int state)
    {
        var originals = originalVisibilityAlpha!;
        for (int i = 0; i < visibilityAlpha.Count; i++)
        {
            var image = visibilityAlpha[i];
            if (image == null)
            {
                continue;
            }
            float a = originals[i];
            float alpha = state switch
            {
                0 => a,
                1 => a * ReducedAlphaFactor,
                2 => a * HiddenAlphaFactor,
                _ => IsPersistentAffordance(image) ? a * HiddenAlphaFactor : 0f,
            };
            image!.Color = image.Color.WithAlpha(alpha);
        }
    }

    // Captures the alphas when nothing was captured yet or the list changed length, so that later states scale
    // the authored alphas, never already faded ones.
    private static List<float> CaptureIfChanged(List<Image?> images, List<float>? captured)
    {
        if (captured != null && captured.Count == images.Count)
        {
            return captured;
        }
        var alphas = captured ?? new List<float>(images.Count);
        alphas.Clear();
        for (int i = 0; i < images.Count; i++)
        {
            var image = images[i];
            alphas.Add(image != null ? image!.Color.A : 0f);
        }
        return alphas;
    }

    private static bool CrosshairShown(bool shown, int state)
    {
        if (GameSettings.isMobile)
        {
            return shown;
        }
        if (GameSettings.isSteamDeck)
        {
            return state < 2;
        }
        return shown && GameState.activePlayer;
    }

    private static void SetCrosshairShown(bool value)
    {
        var services = CinematicPlayerHud.Services;
        if (services != null)
        {
            services!.CrosshairWanted = value;
        }
    }
}
