using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.Weapons;

namespace Sorvik.Player;

/// <summary>
/// The heads-up crosshair of the controlled soldier. Its picture, colour, scale and outline follow the settings
/// store; in battle it grows with the spread of the soldier's current gun, shows that gun's magazine count beside
/// it (or the editor's placement count, next to the cursor on desktops) and flashes a hit marker for 0.14 s when
/// the soldier damages another unit. One with <see cref="real"/> false is the settings page's preview and only
/// follows the settings; the one with <see cref="real"/> set registers as <see cref="activeRuntimeCrosshair"/>.
/// The static members let other parts hide the crosshair, reset it when control ends, publish the placement
/// count and report the player's hits. Main thread only.
/// </summary>
public sealed partial class CrosshairUpdater : Component
{
    private static readonly ProfilerMarker updateMarker = new("Sorvik.Player.CrosshairUpdate");

    /// <summary>Smallest bloom factor.</summary>
    public const float MinimumBloomScale = 0.82f;

    /// <summary>Largest bloom factor.</summary>
    public const float MaximumBloomScale = 2.75f;

    /// <summary>How long a hit marker shows, unscaled seconds.</summary>
    public const float HitConfirmationSeconds = 0.14f;

    /// <summary>The crosshair's transform: bloom and the preview's scale apply here.</summary>
    public UIRect? rt;

    /// <summary>The crosshair picture.</summary>
    public Image? crosshair_img;

    /// <summary>The outline layers 0..3 on the picture's object, each wider than the one before.</summary>
    public List<Outline?> outl = new();

    /// <summary>Picture index last applied; -1 before the first.</summary>
    public int i = -1;

    /// <summary>"crosshair_scale" last read; -1 before the first.</summary>
    public float s = -1f;

    /// <summary>Colour settings last read (0..255); -1 before the first.</summary>
    public float r = -1f, g = -1f, b = -1f, a = -1f;

    /// <summary>"crosshair_outline" last read; -1 before the first.</summary>
    public float o = -1f;

    /// <summary>Bloom factor in effect.</summary>
    public float currentBloomScale = 1f;

    /// <summary>State of the bloom smoothing, factor per second.</summary>
    public float bloomScaleVelocity;

    /// <summary>The player's current weapon, as last seen.</summary>
    public Weapon? cachedWeapon;

    /// <summary>Its hit-scan gun part, if any.</summary>
    public RaycastWeapon? cachedRaycastWeapon;

    /// <summary>Its projectile gun part, if any.</summary>
    public ProjectileGunWeapon? cachedProjectileWeapon;

    /// <summary>The magazine count and placement count label.</summary>
    public Label? ammoStatusText;

    /// <summary>Offset of the placement count from the cursor, canvas units. Default (32, 32).</summary>
    public Vector2 placementCursorOffset = new(32f, 32f);

    /// <summary>The hit marker's fading group.</summary>
    public CanvasGroup? hitMarkerCanvasGroup;

    /// <summary>The label's transform, captured at start.</summary>
    public UIRect? ammoStatusRect;

    /// <summary>The label's authored scale, captured at start.</summary>
    public Vector3 authoredAmmoScale = Vector3.One;

    /// <summary>The label's authored font, captured at start.</summary>
    public FontAsset? ammoStatusFont;

    /// <summary>The hit marker's transform, captured at start.</summary>
    public UIRect? hitMarkerRect;

    /// <summary>End of the current hit marker, unscaled seconds; -1 none.</summary>
    public float hitConfirmationUntil = -1f;

    /// <summary>Magazine count last shown.</summary>
    public int lastAmmo = int.MinValue;

    /// <summary>0 ready, 1 reloading, 2 infinite, as last shown; -1 none.</summary>
    public int lastWeaponAction = -1;

    /// <summary>"localization" last used.</summary>
    public int lastLanguage = int.MinValue;

    /// <summary>Whether a localiser existed when the text was last built.</summary>
    public bool lastLocalizationReady;

    /// <summary>Font last used.</summary>
    public FontAsset? lastLocalizedFont;

    /// <summary>Placement count last shown.</summary>
    public int lastPlacementPreviewCount = int.MinValue;

    /// <summary>The label shows the placement count.</summary>
    public bool showingPlacementPreviewCount;

    /// <summary>This is the in-battle crosshair (false: the settings page's preview).</summary>
    public bool real;

    /// <summary>The registered in-battle crosshair, or none.</summary>
    public static CrosshairUpdater? activeRuntimeCrosshair;

    /// <summary>
    /// True when the crosshair is wanted on screen: the desktop gameplay input and handheld controls set it, the
    /// desktop editor clears it on desktops (a mouse places at the pointer) and the cinematic HUD saves and restores it.
    /// Default false.
    /// </summary>
    public static bool actuallyShowCrossHair;

    private static object? placementPreviewOwner;

    static CrosshairUpdater()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>
    /// Whether the crosshair shows: never on a desktop (not a handheld PC) without a controlled soldier, while scene
    /// population blocks unit interaction or while it is temporarily hidden; otherwise <see cref="actuallyShowCrossHair"/>.
    /// Setting it sets <see cref="actuallyShowCrossHair"/>.
    /// </summary>
    public static bool showCrossHair
    {
        get
        {
            if (GameSettings.isDesktop && !GameSettings.isSteamDeck && !GameState.activePlayer)
            {
                return false;
            }
            if (GameState.ScenePopulationBlocksUnitInteraction || temporaryHideCrossHair)
            {
                return false;
            }
            return actuallyShowCrossHair;
        }
        set => actuallyShowCrossHair = value;
    }

    /// <summary>The placement-preview count shown beside the cursor; 0 when none is published.</summary>
    public static int PlacementPreviewCount { get; private set; }

    /// <summary>True while an owner has a placement-preview count published.</summary>
    public static bool HasPlacementPreviewCount => placementPreviewOwner is not null;

    /// <summary>True while the crosshair is hidden for a moment (aiming down sights); cleared by <see cref="ResetTransientPlayerPresentation"/>.</summary>
    public static bool temporaryHideCrossHair;

    /// <summary>Publishes the editor's placement-preview count (raised to at least 0) for <paramref name="owner"/>; nothing without an owner.</summary>
    public static void SetPlacementPreviewCount(object? owner, int count)
    {
        if (owner is null)
        {
            return;
        }
        placementPreviewOwner = owner;
        PlacementPreviewCount = Math.Max(0, count);
    }

    /// <summary>Clears the published count when <paramref name="owner"/> published it; otherwise nothing.</summary>
    public static void ClearPlacementPreviewCount(object? owner)
    {
        if (owner is not null && ReferenceEquals(placementPreviewOwner, owner))
        {
            placementPreviewOwner = null;
            PlacementPreviewCount = 0;
        }
    }

    /// <summary>Ends the player's transient presentation: the crosshair is no longer hidden and aiming down sights ends.</summary>
    public static void ResetTransientPlayerPresentation()
    {
        temporaryHideCrossHair = false;
        IronSight.enabled = false;
        IronSight.lookSensitivityScale = 1f;
    }

    /// <summary>
    /// One damage application from <paramref name="damagerRoot"/> on <paramref name="damagedRoot"/>: flashes the hit
    /// marker when the player's soldier hit something other than itself, and the in-battle crosshair is up, shown and
    /// allowed hit markers.
    /// </summary>
    public static void NotifyPlayerDamage(Transform? damagerRoot, Transform? damagedRoot)
    {
        var crosshair = activeRuntimeCrosshair;
        var controller = WeaponController.ActivePlayerController;
        if (crosshair == null || controller == null || damagerRoot == null || damagedRoot == null)
        {
            return;
        }
        if (!actuallyShowCrossHair || !HitMarkerSettings.ShouldShow(IronSight.enabled) || GameState.ScenePopulationBlocksUnitInteraction)
        {
            return;
        }
        var player = controller!.Transform.Root;
        if (!ReferenceEquals(damagerRoot!.Root, player) || ReferenceEquals(damagedRoot!.Root, player))
        {
            return;
        }
        crosshair!.ConfirmHit();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (real)
        {
            activeRuntimeCrosshair = this;
            CaptureFeedbackElements();
            LayOutFeedback();
        }
        ApplySettings();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (real)
        {
            activeRuntimeCrosshair = this;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Unregister();

    /// <inheritdoc />
    protected override void OnDestroy() => Unregister();

    /// <inheritdoc />
    protected override void Update()
    {
        using var scope = updateMarker.Auto();
        if (!GameSettings.IsInitialized)
        {
            return;
        }
        bool pictureWanted = real ? showCrossHair : !GameState.ScenePopulationBlocksUnitInteraction;
        SetPictureShown(pictureWanted);
        ApplySettings();
        if (real)
        {
            UpdateWeaponFeedback();
        }
    }

    private void Unregister()
    {
        if (ReferenceEquals(activeRuntimeCrosshair, this))
        {
            activeRuntimeCrosshair = null;
        }
    }

    private static void ResetState()
    {
        actuallyShowCrossHair = false;
        activeRuntimeCrosshair = null;
        placementPreviewOwner = null;
        PlacementPreviewCount = 0;
        temporaryHideCrossHair = false;
    }
}
