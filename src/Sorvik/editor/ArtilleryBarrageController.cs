using System.Collections;
using System.Numerics;
using Sorvik.Audio;
using Sorvik.Combat;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Saves;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Editor;

/// <summary>Targeting modes of the artillery tool.</summary>
public enum TargetingMode
{
    None = 0,
    Precision = 1,
    Multi = 2,
}

/// <summary>An impact point of a shell, already lifted off the surface, and the unit surface normal there.</summary>
public readonly record struct StrikeSurface(Vector3 position, Vector3 normal);

/// <summary>A playing sound of the tool and the playback generation it was started with (0: none).</summary>
public readonly record struct TrackedPlayback(WorldSound? sound, uint generation);

/// <summary>
/// The artillery tool's HUD button. In battle, while no soldier is controlled and no level loads, it targets in
/// one of two modes: Precision drops one shell where the player points, Multi three to five scattered around it,
/// launched one after another. While a mode is active the editor's primary action comes here: the tool finds the
/// ground below what the pointer hits, plays the firing sound at the camera, and each shell screams in and
/// explodes through the explosion service. The waits run in real time and stand still while the game is paused.
/// Every pending strike carries the generation it was scheduled in; Stop, a level switch or edit mode raise the
/// generation, so stale shells never land. Main thread only.
/// </summary>
public sealed class ArtilleryBarrageController : Component
{
    /// <summary>The warning of a strike asked for without the explosion service.</summary>
    public const string MissingSpawnerWarning = "Cannot call an artillery barrage because the explosion spawner is unavailable.";

    private static ArtilleryBarrageController? activeController;
    private static readonly HashSet<ArtilleryBarrageController> liveControllers = new();
    private static uint reloadGeneration;

    /// <summary>Where a landing shell's explosion goes (the explosion service's scaled spawn); tests watch it.</summary>
    internal static ShellExplosion spawnExplosion = DefaultSpawnExplosion;

    internal delegate void ShellExplosion(Vector3 position, Vector3 normal, Quaternion rotation, float scale, float battleScaleSnapshot);

    /// <summary>Icon of Precision mode.</summary>
    public Sprite? precisionIcon;

    /// <summary>Icon of Multi mode.</summary>
    public Sprite? multiIcon;

    /// <summary>The button's icon.</summary>
    public Image? iconImage;

    /// <summary>Tinted while a mode is active.</summary>
    public Image? activeIndicator;

    /// <summary>Indicator colour while a mode is active. Default (1, 0.45, 0.05, 0.95).</summary>
    public Color selectedIndicatorColor = new(1f, 0.45f, 0.05f, 0.95f);

    /// <summary>The mobile place button's icon.</summary>
    public Image? mobilePrimaryActionIcon;

    /// <summary>That icon while no mode is active.</summary>
    public Sprite? mobilePlaceIcon;

    /// <summary>Scale of each shell's explosion. Default 1.5.</summary>
    public float explosionScale = 1.5f;

    /// <summary>Fewest shells of a Multi strike. Default 3.</summary>
    public int minimumMultiShells = 3;

    /// <summary>Most shells of a Multi strike. Default 5.</summary>
    public int maximumMultiShells = 5;

    /// <summary>Radius of the Multi scatter disc, metres. Default 7.</summary>
    public float multiSpreadRadius = 7f;

    /// <summary>Seconds between Multi launches, drawn uniformly. Default (0.3, 0.6).</summary>
    public Vector2 multiLaunchIntervalRange = new(0.3f, 0.6f);

    /// <summary>Height above the target (or camera) the ground ray starts from. Default 2048.</summary>
    public float topDownOriginHeight = 2048f;

    /// <summary>Length of the ground ray. Default 4096.</summary>
    public float topDownRayDistance = 4096f;

    /// <summary>Lift of the impact point along the surface normal. Default 0.08.</summary>
    public float surfaceOffset = 0.08f;

    /// <summary>Prefix of the firing sound identifiers. Default "barrage_fire_".</summary>
    public string barrageFireSoundPrefix = "barrage_fire_";

    /// <summary>Number of firing sound variants (suffixes 1 to the count). Default 6.</summary>
    public int barrageFireVariantCount = 6;

    /// <summary>Prefix of the incoming-shell sound identifiers. Default "shell_scream_".</summary>
    public string shellScreamSoundPrefix = "shell_scream_";

    /// <summary>Number of incoming-shell variants. Default 4.</summary>
    public int shellScreamVariantCount = 4;

    /// <summary>Seconds from the end of the firing sound to the scream. Default 0.65.</summary>
    public float postBarrageFireTravelDelay = 0.65f;

    /// <summary>Seconds waited instead of a firing sound when none played. Default 2.</summary>
    public float missingBarrageFireAudioDelay = 2f;

    /// <summary>Seconds waited instead of a scream when none played. Default 1.6.</summary>
    public float missingShellAudioDelay = 1.6f;

    /// <summary>The active mode of this controller.</summary>
    public TargetingMode targetingMode;

    private Color inactiveIndicatorColor;
    private bool capturedIndicatorColor;
    private CanvasGroup? availabilityCanvasGroup;
    private bool availabilityKnown;
    private bool lastAvailability;
    private bool hudVisible = true;
    private readonly List<TrackedPlayback> trackedPlaybacks = new(12);

    static ArtilleryBarrageController()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>The tool may be used: battle mode, no player-controlled unit and no level loading.</summary>
    public static bool IsAvailable => !GameState.isEditing && !GameState.activePlayer && !LoadLevel.loadingLevel;

    /// <summary>The tool is available and its active controller is active, enabled and in a mode other than None.</summary>
    public static bool IsTargeting => IsAvailable && activeController != null && activeController.IsActiveAndEnabled
        && activeController.targetingMode != TargetingMode.None;

    /// <summary>Generation of pending strikes; raised by <see cref="CancelForReload"/>, never 0. Starts at 1.</summary>
    public static uint ReloadGeneration => reloadGeneration;

    /// <summary>The controller that owns targeting, or none.</summary>
    public static ArtilleryBarrageController? ActiveController => activeController;

    /// <summary>Whether the HUD wants the button shown.</summary>
    public bool HudVisible => hudVisible;

    /// <summary>Sounds of this controller still tracked as playing.</summary>
    public int TrackedPlaybackCount => trackedPlaybacks.Count;

    protected override void Awake() => Attach();

    protected override void OnEnable()
    {
        // The first enable follows Awake, which attached already.
        if (!liveControllers.Contains(this))
        {
            Attach();
        }
    }

    protected override void Update() => RefreshAvailability(false);

    protected override void OnDisable()
    {
        liveControllers.Remove(this);
        CancelLocalPendingStrikes();
    }

    protected override void OnDestroy()
    {
        liveControllers.Remove(this);
        CancelLocalPendingStrikes();
        if (ReferenceEquals(activeController, this))
        {
            activeController = null;
        }
    }

    private void Attach()
    {
        CaptureInactiveIndicatorColor();
        liveControllers.Add(this);
        activeController = this;
        UpdateVisualState();
        RefreshAvailability(true);
    }

    /// <summary>Cycles None, Precision, Multi, None (the HUD's barrage button); only None while the tool is unavailable.</summary>
    public void Toggle()
    {
        if (!IsAvailable)
        {
            CancelMode();
            return;
        }
        ApplyMode(targetingMode switch
        {
            TargetingMode.None => TargetingMode.Precision,
            TargetingMode.Precision => TargetingMode.Multi,
            _ => TargetingMode.None,
        });
    }

    /// <summary>Switches to Precision mode when the tool is available, else off.</summary>
    public void SetPrecisionMode() => SwitchTo(TargetingMode.Precision);

    /// <summary>Switches to Multi mode when the tool is available, else off.</summary>
    public void SetMultiMode() => SwitchTo(TargetingMode.Multi);

    private void SwitchTo(TargetingMode mode)
    {
        if (!IsAvailable)
        {
            CancelMode();
            return;
        }
        ApplyMode(mode);
    }

    /// <summary>Makes this controller the active one with <paramref name="mode"/>, switching another active one off.</summary>
    public void ApplyMode(TargetingMode mode)
    {
        if (activeController != null && !ReferenceEquals(activeController, this))
        {
            activeController.CancelMode();
        }
        activeController = this;
        targetingMode = mode;
        UpdateVisualState();
    }

    /// <summary>Switches this controller's targeting off.</summary>
    public void CancelMode()
    {
        targetingMode = TargetingMode.None;
        UpdateVisualState();
    }

    /// <summary>Switches the active controller's targeting off, if there is one.</summary>
    public static void CancelActiveMode()
    {
        var controller = activeController;
        if (controller != null)
        {
            controller.CancelMode();
        }
    }

    /// <summary>Makes every pending strike stale and stops every controller's strikes (Stop, a level switch, entering edit mode).</summary>
    public static void CancelForReload()
    {
        reloadGeneration = reloadGeneration == uint.MaxValue ? 1u : reloadGeneration + 1u;
        foreach (var controller in liveControllers)
        {
            controller.CancelLocalPendingStrikes();
        }
        var active = activeController;
        if (active != null && !liveControllers.Contains(active))
        {
            active.CancelLocalPendingStrikes();
        }
    }

    /// <summary>This controller's mode goes off, its routines stop and its sounds end.</summary>
    public void CancelLocalPendingStrikes()
    {
        CancelMode();
        StopAllRoutines();
        StopTrackedPlaybacks();
    }

    /// <summary>
    /// Offers the editor's primary action to the tool; true when the tool is targeting and takes it, after
    /// scheduling a strike at the pointer.
    /// </summary>
    /// <param name="targetingCamera">Transform of the camera the player aims with, or null for the most recent camera.</param>
    public static bool TryHandlePrimaryAction(Transform? targetingCamera)
    {
        if (!IsTargeting)
        {
            return false;
        }
        activeController!.ScheduleStrikeAtPointer(targetingCamera);
        return true;
    }

    /// <summary>Shows or hides the button (the HUD visibility toggle).</summary>
    public void SetHudVisible(bool visible)
    {
        hudVisible = visible;
        ApplyCanvasState();
    }

    /// <summary>The camera on <paramref name="cameraTransform"/>, else the most recently activated camera.</summary>
    public static Camera? GetTargetingCamera(Transform? cameraTransform)
    {
        if (cameraTransform is not null && cameraTransform)
        {
            var camera = cameraTransform.SceneObject.GetComponent<Camera>();
            if (camera is not null && camera)
            {
                return camera;
            }
        }
        return ActiveCameraRegistry.GetMostRecentCamera();
    }

    /// <summary>
    /// Schedules a strike at what the pointer aims at: the ground below the hit of the camera's pointer ray (the
    /// camera's forward on a handheld PC or a touch screen). Without the explosion service it warns and schedules
    /// nothing; without a camera, a hit or ground below it, nothing happens.
    /// </summary>
    public void ScheduleStrikeAtPointer(Transform? cameraTransform)
    {
        if (ExplosionSpawner.instance == null)
        {
            Log.Warning(MissingSpawnerWarning);
            return;
        }
        var camera = GetTargetingCamera(cameraTransform);
        if (camera is null)
        {
            return;
        }
        var view = camera.Transform;
        Ray ray;
        if (GameSettings.isDesktop && !GameSettings.isSteamDeck)
        {
            ray = camera.ScreenPointToRay(EngineInput.MousePosition);
        }
        else
        {
            var forward = view.Forward;
            float length = forward.Length();
            ray = new Ray(view.Position, length > 0.00001f ? forward / length : Vector3.Zero);
        }
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            return;
        }
        float snapshot = BattleScaleCheats.WorldEffectScale;
        float cameraHeight = view.Position.Y;
        if (!TryResolveTopDownSurface(hit.Point, cameraHeight, snapshot, out var centre))
        {
            return;
        }
        uint strike = reloadGeneration;
        if (targetingMode == TargetingMode.Precision)
        {
            var fire = PlayBarrageFire(view);
            uint generation = fire is null ? 0u : fire.PlaybackGeneration;
            TrackPlayback(fire, generation);
            ScheduleShell(centre, 0f, fire, generation, strike, snapshot);
            return;
        }
        int lower = Math.Max(1, minimumMultiShells);
        int upper = Math.Max(maximumMultiShells, lower);
        int count = GameRandom.Range(lower, upper + 1);
        var surfaces = new StrikeSurface[count];
        for (int i = 0; i < count; i++)
        {
            TryResolveScatteredSurface(centre, cameraHeight, snapshot, out surfaces[i]);
        }
        StartRoutine(MultiLaunchRoutine(surfaces, view, strike, snapshot));
    }

    /// <summary>The ground straight below <paramref name="target"/> with this controller's ray settings, the lift scaled by the snapshot.</summary>
    public bool TryResolveTopDownSurface(Vector3 target, float cameraHeight, float battleScaleSnapshot, out StrikeSurface surface) =>
        TryResolveTopDownSurface(target, cameraHeight, topDownOriginHeight, topDownRayDistance, surfaceOffset * battleScaleSnapshot, out surface);

    /// <summary>
    /// The ground straight below <paramref name="target"/>: a ray cast down from <paramref name="originHeight"/>
    /// above the target or the camera, whichever is higher; the hit lifted along its normal by the offset.
    /// </summary>
    public static bool TryResolveTopDownSurface(Vector3 target, float cameraHeight, float originHeight, float rayDistance, float offset, out StrikeSurface surface)
    {
        float height = MathF.Max(originHeight, 1f);
        float length = MathF.Max(rayDistance, 2f * height);
        var origin = new Vector3(target.X, MathF.Max(target.Y, cameraHeight) + height, target.Z);
        if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            surface = default;
            return false;
        }
        var normal = hit.Normal;
        float n2 = normal.LengthSquared();
        normal = n2 > 0.0001f ? normal / MathF.Sqrt(n2) : Vector3.UnitY;
        surface = new StrikeSurface(hit.Point + normal * MathF.Max(offset, 0f), normal);
        return true;
    }

    /// <summary>
    /// A surface at a uniform point of the scatter disc around the centre (its radius scaled by the snapshot);
    /// up to four tries, then the centre itself (false).
    /// </summary>
    public bool TryResolveScatteredSurface(StrikeSurface centre, float cameraHeight, float battleScaleSnapshot, out StrikeSurface surface)
    {
        float spread = MathF.Max(multiSpreadRadius, 0f) * battleScaleSnapshot;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            float angle = GameRandom.Range(0f, MathF.PI * 2f);
            float r = MathF.Sqrt(GameRandom.Value);
            var target = centre.position + spread * new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            if (TryResolveTopDownSurface(target, cameraHeight, battleScaleSnapshot, out surface))
            {
                return true;
            }
        }
        surface = centre;
        return false;
    }

    /// <summary>
    /// A sound identifier prefix + n for n from 1 to <paramref name="variantCount"/> that the sound table knows,
    /// tried in circular order from a random start; the empty text when none is known.
    /// </summary>
    public static string SelectRandomSoundId(string? prefix, int variantCount)
    {
        if (string.IsNullOrEmpty(prefix) || variantCount <= 0)
        {
            return "";
        }
        // Which clip plays changes nothing in the battle: the cosmetic stream picks it.
        int start = 1 + Math.Min((int)(Sound.CosmeticValue() * variantCount), variantCount - 1);
        for (int i = 0; i < variantCount; i++)
        {
            int n = (start - 1 + i) % variantCount + 1;
            var id = prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (Sound.HasSound(id))
            {
                return id;
            }
        }
        return "";
    }

    /// <summary>Plays a firing sound flat at the camera; none when no variant is known.</summary>
    public WorldSound? PlayBarrageFire(Transform? cameraTransform)
    {
        var id = SelectRandomSoundId(barrageFireSoundPrefix, barrageFireVariantCount);
        return id.Length == 0 ? null : Sound.PlaySound2D(id, cameraTransform, 1f, AudioVoiceCategory.GunOrExplosion);
    }

    /// <summary>Starts one shell's routine toward <paramref name="surface"/>.</summary>
    public void ScheduleShell(StrikeSurface surface, float launchDelay, WorldSound? fireSound, uint fireGeneration, uint strikeGeneration, float battleScaleSnapshot)
    {
        var scream = SelectRandomSoundId(shellScreamSoundPrefix, shellScreamVariantCount);
        StartRoutine(ShellRoutine(surface, MathF.Max(launchDelay, 0f), explosionScale, fireSound, fireGeneration, strikeGeneration, battleScaleSnapshot,
            MathF.Max(postBarrageFireTravelDelay, 0f), MathF.Max(missingBarrageFireAudioDelay, 0f), scream, MathF.Max(missingShellAudioDelay, 0f)));
    }

    /// <summary>Launches the shells of a Multi strike in order, a random interval apart; the first at once.</summary>
    public IEnumerator MultiLaunchRoutine(StrikeSurface[] surfaces, Transform? cameraTransform, uint strikeGeneration, float battleScaleSnapshot)
    {
        float a = multiLaunchIntervalRange.X, b = multiLaunchIntervalRange.Y;
        float min = MathF.Max(MathF.Min(a, b), 0f);
        float max = MathF.Max(min, MathF.Max(a, b));
        for (int i = 0; i < surfaces.Length; i++)
        {
            if (!IsStrikeCurrent(strikeGeneration))
            {
                yield break;
            }
            var fire = PlayBarrageFire(cameraTransform);
            uint generation = fire is null ? 0u : fire.PlaybackGeneration;
            TrackPlayback(fire, generation);
            ScheduleShell(surfaces[i], 0f, fire, generation, strikeGeneration, battleScaleSnapshot);
            if (i < surfaces.Length - 1)
            {
                yield return WaitForResponsiveDelay(GameRandom.Range(min, max), strikeGeneration);
            }
        }
    }

    /// <summary>
    /// One shell: the firing sound (or its fixed wait), the travel delay, the scream at the impact (or its fixed
    /// wait), then the explosion, as long as the strike stays current and the explosion service exists.
    /// </summary>
    public IEnumerator ShellRoutine(StrikeSurface surface, float launchDelay, float scale, WorldSound? fireSound, uint fireGeneration, uint strikeGeneration,
        float battleScaleSnapshot, float travelDelay, float missingFireDelay, string screamId, float missingScreamDelay)
    {
        yield return WaitForPlaybackEnd(fireSound, fireGeneration, missingFireDelay, strikeGeneration);
        UntrackPlayback(fireSound, fireGeneration);
        if (!IsStrikeCurrent(strikeGeneration))
        {
            yield break;
        }
        yield return WaitForResponsiveDelay(travelDelay + launchDelay, strikeGeneration);
        if (!IsStrikeCurrent(strikeGeneration))
        {
            yield break;
        }
        WorldSound? scream = null;
        uint screamGeneration = 0;
        if (!string.IsNullOrEmpty(screamId))
        {
            scream = Sound.PlaySound(screamId, null, Vector3.Zero, surface.position, 1f, false, AudioVoiceCategory.GunOrExplosion);
            screamGeneration = scream is null ? 0u : scream.PlaybackGeneration;
            TrackPlayback(scream, screamGeneration);
        }
        yield return WaitForPlaybackEnd(scream, screamGeneration, missingScreamDelay, strikeGeneration);
        UntrackPlayback(scream, screamGeneration);
        if (!IsStrikeCurrent(strikeGeneration) || ExplosionSpawner.instance == null)
        {
            yield break;
        }
        var normal = surface.normal;
        var rotation = Quaternion.Identity;
        if (normal.LengthSquared() > 0.0001f)
        {
            var up = MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
            if (CameraMath.TryLookRotation(Vector3.Normalize(normal), up, out var look))
            {
                rotation = look;
            }
        }
        spawnExplosion(surface.position, normal, rotation, MathF.Max(scale, 0.01f), battleScaleSnapshot);
    }

    /// <summary>
    /// Waits for a sound's playback of that generation to end (checked each frame), or, with no sound, a
    /// responsive delay of <paramref name="missingDelay"/>; ends early once the strike is stale.
    /// </summary>
    public IEnumerator WaitForPlaybackEnd(WorldSound? sound, uint generation, float missingDelay, uint strikeGeneration)
    {
        if (sound is null)
        {
            yield return WaitForResponsiveDelay(missingDelay, strikeGeneration);
            yield break;
        }
        while (IsStrikeCurrent(strikeGeneration) && sound && sound.IsPlaybackActive(generation))
        {
            yield return null;
        }
    }

    /// <summary>
    /// Waits <paramref name="duration"/> seconds of real time while the game runs (slow motion too); stands still
    /// while it is paused; ends early once the strike is stale.
    /// </summary>
    public static IEnumerator WaitForResponsiveDelay(float duration, uint strikeGeneration)
    {
        float remaining = MathF.Max(duration, 0f);
        while (remaining > 0f)
        {
            yield return null;
            if (!IsStrikeCurrent(strikeGeneration))
            {
                yield break;
            }
            if (Time.TimeScale > 0.0001f)
            {
                remaining -= Time.UnscaledDeltaTime;
            }
        }
    }

    /// <summary>The strike of <paramref name="generation"/> may still land: no reload since, not editing, no level loading.</summary>
    public static bool IsStrikeCurrent(uint generation) => generation == reloadGeneration && !GameState.isEditing && !LoadLevel.loadingLevel;

    /// <summary>Remembers a playing sound of this controller (nothing for none or generation 0).</summary>
    public void TrackPlayback(WorldSound? sound, uint generation)
    {
        if (sound is null || generation == 0)
        {
            return;
        }
        trackedPlaybacks.Add(new TrackedPlayback(sound, generation));
    }

    /// <summary>Forgets the last record of that sound and generation.</summary>
    public void UntrackPlayback(WorldSound? sound, uint generation)
    {
        for (int i = trackedPlaybacks.Count - 1; i >= 0; i--)
        {
            var t = trackedPlaybacks[i];
            if (ReferenceEquals(t.sound, sound) && t.generation == generation)
            {
                trackedPlaybacks.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Ends every tracked sound still in its recorded playback, last first, and forgets them all.</summary>
    public void StopTrackedPlaybacks()
    {
        for (int i = trackedPlaybacks.Count - 1; i >= 0; i--)
        {
            var t = trackedPlaybacks[i];
            if (t.sound is not null && t.sound && t.sound.IsPlaybackActive(t.generation))
            {
                t.sound.ForceEnd(t.generation);
            }
        }
        trackedPlaybacks.Clear();
    }

    /// <summary>Shows the mode on the button: its icon, the indicator tint and the mobile place button's icon.</summary>
    public void UpdateVisualState()
    {
        if (iconImage is not null && iconImage)
        {
            iconImage.Sprite = targetingMode == TargetingMode.Multi ? multiIcon ?? precisionIcon : precisionIcon ?? multiIcon;
        }
        if (activeIndicator is not null && activeIndicator)
        {
            activeIndicator.Color = targetingMode != TargetingMode.None ? selectedIndicatorColor : inactiveIndicatorColor;
        }
        if (mobilePrimaryActionIcon is not null && mobilePrimaryActionIcon)
        {
            mobilePrimaryActionIcon.Sprite = targetingMode switch
            {
                TargetingMode.Multi => multiIcon ?? precisionIcon ?? mobilePlaceIcon,
                TargetingMode.Precision => precisionIcon ?? mobilePlaceIcon,
                _ => mobilePlaceIcon,
            };
        }
    }

    /// <summary>Applies availability to the button (each frame only when it changed, unless forced); losing it switches the mode off.</summary>
    public void RefreshAvailability(bool force)
    {
        bool available = IsAvailable;
        if (!force && availabilityKnown && available == lastAvailability)
        {
            return;
        }
        availabilityKnown = true;
        lastAvailability = available;
        if (availabilityCanvasGroup is null || !availabilityCanvasGroup)
        {
            availabilityCanvasGroup = SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        }
        ApplyCanvasState();
        if (!available && targetingMode != TargetingMode.None)
        {
            CancelMode();
        }
    }

    /// <summary>Shown and clickable while available and wanted by the HUD; otherwise invisible and let through.</summary>
    public void ApplyCanvasState()
    {
        var group = availabilityCanvasGroup;
        if (group is null || !group)
        {
            return;
        }
        bool shown = lastAvailability && hudVisible;
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }

    /// <summary>Keeps the indicator's own colour (once) for when no mode is active.</summary>
    public void CaptureInactiveIndicatorColor()
    {
        if (capturedIndicatorColor || activeIndicator is null || !activeIndicator)
        {
            return;
        }
        inactiveIndicatorColor = activeIndicator.Color;
        capturedIndicatorColor = true;
    }

    private static void DefaultSpawnExplosion(Vector3 position, Vector3 normal, Quaternion rotation, float scale, float battleScaleSnapshot) =>
        ExplosionSpawner.SpawnWithScaleSnapshot(position, normal, rotation, scale, null, battleScaleSnapshot);

    private static void ResetState()
    {
        activeController = null;
        liveControllers.Clear();
        reloadGeneration = 1;
        spawnExplosion = DefaultSpawnExplosion;
    }
}
