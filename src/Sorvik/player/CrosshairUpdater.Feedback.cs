using System.Globalization;
using System.Numerics;
using Sorvik.Combat.Cheats;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Weapons;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Player;

// The in-battle crosshair's weapon feedback: bloom with the gun's spread, the magazine or placement count beside
// it, and the hit marker.
public sealed partial class CrosshairUpdater
{
    /// <summary>Spread divisor of a gun while aiming down sights; the guns use the same.</summary>
    public const float AimedSpreadDivisor = 69.9f;

    /// <summary>Spread divisor of a gun from the hip; the guns use the same.</summary>
    public const float HipSpreadDivisor = 39.9f;

    /// <summary>Colour of the magazine count while reloading.</summary>
    public static readonly Color ReloadingAmmoColor = new(1f, 0.62f, 0.12f, 1f);

    /// <summary>Colour of an empty magazine's count.</summary>
    public static readonly Color EmptyAmmoColor = new(1f, 0.35f, 0.28f, 1f);

    private const string infiniteAmmoText = "∞";

    // PERF: counts are drawn from a table of their texts, so a changing count allocates nothing once seen.
    private static readonly string?[] countTexts = new string?[1000];

    /// <summary>The hit-scan part when there is one, else the projectile part, else none.</summary>
    public GunWeapon? CachedGun => cachedRaycastWeapon != null ? cachedRaycastWeapon : cachedProjectileWeapon != null ? cachedProjectileWeapon : null;

    private void CaptureFeedbackElements()
    {
        if (ammoStatusText != null)
        {
            ammoStatusRect = ammoStatusText!.UIRect;
            authoredAmmoScale = ammoStatusRect.Transform.LocalScale;
            ammoStatusFont = ammoStatusText.Font;
            Localizer.SetRuntimeLiteral(ammoStatusText, true);
            ammoStatusText.SceneObject.SetActive(false);
        }
        if (hitMarkerCanvasGroup != null)
        {
            hitMarkerRect = hitMarkerCanvasGroup!.SceneObject.GetComponent<UIRect>();
            hitMarkerCanvasGroup.Alpha = 0f;
            hitMarkerCanvasGroup.SceneObject.SetActive(false);
        }
    }

    /// <summary>Marks a confirmed hit: the marker shows at full opacity and fades over <see cref="HitConfirmationSeconds"/>.</summary>
    public void ConfirmHit()
    {
        hitConfirmationUntil = Time.UnscaledTime + HitConfirmationSeconds;
        if (hitMarkerCanvasGroup != null)
        {
            hitMarkerCanvasGroup!.SceneObject.SetActive(true);
            hitMarkerCanvasGroup.Alpha = 1f;
        }
    }

    private void UpdateWeaponFeedback()
    {
        if (GameState.ScenePopulationBlocksUnitInteraction)
        {
            HideLabel();
            HideHitMarker();
            return;
        }
        var controller = WeaponController.ActivePlayerController;
        var weapon = controller != null ? controller!.GetWeapon() : null;
        if (!ReferenceEquals(weapon, cachedWeapon))
        {
            cachedWeapon = weapon;
            cachedRaycastWeapon = weapon != null ? weapon!.SceneObject.GetComponent<RaycastWeapon>() : null;
            cachedProjectileWeapon = weapon != null ? weapon!.SceneObject.GetComponent<ProjectileGunWeapon>() : null;
            lastAmmo = int.MinValue;
            lastWeaponAction = -1;
        }
        bool armed = GameState.activePlayer && weapon != null && weapon!.isPlayer;
        bool visible = showCrossHair;
        bool hits = actuallyShowCrossHair && armed && HitMarkerSettings.ShouldShow(IronSight.enabled);
        UpdateBloom(armed && visible);
        if (!UpdatePlacementCount())
        {
            UpdateMagazineCount(armed && visible);
        }
        UpdateHitMarker(hits);
    }

    /// <summary>
    /// The bloom factor the crosshair grows to for a spread of <paramref name="spreadDegrees"/>: the spread cone's
    /// radius on screen over 11 reference pixels, for a view of half angle <paramref name="halfFovRadians"/> drawn
    /// <paramref name="referenceHeight"/> units tall, within 0.82..2.75.
    /// </summary>
    public static float BloomTarget(float spreadDegrees, float halfFovRadians, float referenceHeight)
    {
        float spread = MathF.Max(spreadDegrees, 0f) * (MathF.PI / 180f);
        float target = MathF.Tan(spread) / MathF.Max(MathF.Tan(halfFovRadians), 0.001f) * MathF.Max(referenceHeight, 1f) / 22f;
        return float.IsNaN(target) ? MinimumBloomScale : Math.Clamp(target, MinimumBloomScale, MaximumBloomScale);
    }

    /// <summary>The spread, in degrees, of a gun of authored <paramref name="inaccuracy"/>: tighter down the sights, never negative.</summary>
    public static float SpreadDegrees(float inaccuracy, bool aiming) =>
        MathF.Max(inaccuracy / (aiming ? AimedSpreadDivisor : HipSpreadDivisor), 0f);

    private void UpdateBloom(bool shown)
    {
        float target = 1f;
        var gun = CachedGun;
        if (shown && gun != null)
        {
            float inaccuracy = PerfectAccuracyCheat.GetAngularInaccuracy(cachedWeapon, gun!.innacuracy);
            var camera = ScreenCenter.instance != null ? ScreenCenter.instance!.pCam : null;
            float half = camera != null ? camera!.FieldOfView * 0.5f * (MathF.PI / 180f) : 30f * (MathF.PI / 180f);
            target = BloomTarget(SpreadDegrees(inaccuracy, IronSight.enabled), half, ReferenceHeight());
        }
        float dt = MathF.Min(Time.UnscaledDeltaTime, 0.05f);
        currentBloomScale = Damping.SmoothDamp(currentBloomScale, target, ref bloomScaleVelocity, target > currentBloomScale ? 0.045f : 0.085f, dt);
        if (rt == null)
        {
            return;
        }
        float scale = s >= 0f ? s : GameSettings.GetValue("crosshair_scale");
        float k = currentBloomScale * MathF.Max(scale, 0f);
        SetScale(rt!.Transform, k);
        LayOutFeedback();
    }

    // The height the crosshair's canvas lays out for: its reference height when it scales with the screen, else the screen's.
    private float ReferenceHeight()
    {
        var canvas = rt != null ? Canvas.FindFor(rt!.Transform) : null;
        if (canvas != null && canvas!.RootCanvas.ScaleMode != CanvasScaleMode.ConstantPixelSize)
        {
            return canvas.RootCanvas.ReferenceResolution.Y;
        }
        return UIScreen.Height;
    }

    private void UpdateMagazineCount(bool visible)
    {
        if (ammoStatusText == null)
        {
            return;
        }
        float size = AmmoCounterSettings.Scale;
        if (ammoStatusRect != null)
        {
            SetScale(ammoStatusRect!.Transform, authoredAmmoScale * size);
        }
        var gun = CachedGun;
        bool show = visible && gun != null && size > 0f;
        var labelObject = ammoStatusText!.SceneObject;
        if (labelObject.ActiveSelf != show)
        {
            labelObject.SetActive(show);
        }
        if (!show)
        {
            return;
        }
        int ammo = gun!.ammoClip;
        bool reloading = gun.isReloading;
        bool infinite = cachedWeapon != null && cachedWeapon!.UsesInfinitePlayerAmmo;
        int language = (int)MathF.Truncate(GameSettings.GetValue("localization"));
        bool localizationReady = Localizer.instance != null;
        var font = ResolveFont();
        if (font is not null && !ReferenceEquals(font, ammoStatusText.Font))
        {
            SetFont(font);
        }
        int action = infinite ? 2 : reloading ? 1 : 0;
        if (ammo == lastAmmo && action == lastWeaponAction && language == lastLanguage && localizationReady == lastLocalizationReady
            && ReferenceEquals(font, lastLocalizedFont))
        {
            return;
        }
        lastAmmo = ammo;
        lastWeaponAction = action;
        lastLanguage = language;
        lastLocalizationReady = localizationReady;
        lastLocalizedFont = font;
        ammoStatusText.Text = infinite ? infiniteAmmoText : CountText(ammo);
        ammoStatusText.Color = AmmoColor(ammo, reloading, infinite);
    }

    /// <summary>The magazine count's colour: white for infinite ammunition, orange while reloading, red when empty, else white.</summary>
    public static Color AmmoColor(int ammo, bool reloading, bool infinite) =>
        infinite ? Color.White : reloading ? ReloadingAmmoColor : ammo < 1 ? EmptyAmmoColor : Color.White;

    private static string CountText(int count)
    {
        if ((uint)count < (uint)countTexts.Length)
        {
            return countTexts[count] ??= count.ToString(CultureInfo.InvariantCulture);
        }
        return count.ToString(CultureInfo.InvariantCulture);
    }

    // The current language's font when the localiser has one, else the label's own, else the localiser's English.
    private FontAsset? ResolveFont()
    {
        var localizer = Localizer.instance;
        if (localizer != null && localizer!.current_language_font is { } current)
        {
            return current;
        }
        return ammoStatusFont ?? (localizer != null ? localizer!.english_font : null);
    }

    private void SetFont(FontAsset font)
    {
        ammoStatusText!.Font = font;
        ammoStatusText.SceneObject.GetComponent<SorvikTextOutlineStyle>()?.ApplyForFont(ammoStatusText, font);
    }

    // True while the placement count holds the label.
    private bool UpdatePlacementCount()
    {
        if (placementPreviewOwner is null || PlacementPreviewCount < 1)
        {
            placementPreviewOwner = null;
            PlacementPreviewCount = 0;
            if (showingPlacementPreviewCount)
            {
                showingPlacementPreviewCount = false;
                lastPlacementPreviewCount = int.MinValue;
                lastAmmo = int.MinValue;
                lastWeaponAction = -1;
            }
            return false;
        }
        if (ammoStatusText == null || ammoStatusRect == null)
        {
            return true;
        }
        var label = ammoStatusText!;
        if (!label.SceneObject.ActiveSelf)
        {
            label.SceneObject.SetActive(true);
        }
        var font = ResolveFont();
        if (font is not null && !ReferenceEquals(font, label.Font))
        {
            SetFont(font);
        }
        int count = PlacementPreviewCount;
        if (!showingPlacementPreviewCount || count != lastPlacementPreviewCount)
        {
            lastPlacementPreviewCount = count;
            label.Text = CountText(count);
            label.Color = Color.White;
        }
        showingPlacementPreviewCount = true;
        SetScale(ammoStatusRect!.Transform, authoredAmmoScale);
        if (GameSettings.isDesktop && !GameSettings.isSteamDeck)
        {
            PlaceNearCursor(EngineInput.MousePosition);
        }
        return true;
    }

    /// <summary>
    /// Lays the label beside the crosshair's right edge and the hit marker over it, scaled with the bloom; the
    /// placement count on desktops stays by the cursor instead.
    /// </summary>
    public void LayOutFeedback()
    {
        if (rt == null)
        {
            return;
        }
        float k = MathF.Abs(rt!.Transform.LocalScale.X);
        var p = rt.AnchoredPosition;
        bool byCursor = showingPlacementPreviewCount && GameSettings.isDesktop && !GameSettings.isSteamDeck;
        if (ammoStatusRect != null && !byCursor)
        {
            var place = new Vector2(p.X + k * rt.Size.X * 0.5f + 10f, p.Y);
            if (ammoStatusRect!.AnchoredPosition != place)
            {
                ammoStatusRect.AnchoredPosition = place;
            }
        }
        if (hitMarkerRect != null)
        {
            if (hitMarkerRect!.AnchoredPosition != p)
            {
                hitMarkerRect.AnchoredPosition = p;
            }
            SetScale(hitMarkerRect.Transform, k);
        }
    }

    /// <summary>
    /// Puts the placement count by the screen point <paramref name="mouse"/> (pixels, y up): right of it, or left
    /// of it where it would pass the right edge, never outside the label's parent rectangle.
    /// </summary>
    public void PlaceNearCursor(Vector2 mouse)
    {
        if (ammoStatusRect == null || ammoStatusRect!.ParentRect is not { } parent || Canvas.FindFor(ammoStatusRect.Transform) == null)
        {
            return;
        }
        var point = parent.ScreenToLocal(mouse);
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
        {
            return;
        }
        var bounds = parent.LocalRect;
        var size = ammoStatusRect.Size;
        var scale = ammoStatusRect.Transform.LocalScale;
        float w = size.X * MathF.Abs(scale.X), h = size.Y * MathF.Abs(scale.Y);
        float x = point.X + placementCursorOffset.X;
        if (x + w > bounds.XMax)
        {
            x = point.X - w - placementCursorOffset.X;
        }
        x = MathF.Max(bounds.XMin, MathF.Min(x, bounds.XMax - w));
        float y = MathF.Max(bounds.YMin + h * 0.5f, MathF.Min(point.Y - placementCursorOffset.Y, bounds.YMax - h * 0.5f));
        // The label is anchored at its parent's pivot, so its anchored position is a point of the parent's local space.
        var anchorOffset = (ammoStatusRect.AnchorMin - parent.Pivot) * parent.Size;
        ammoStatusRect.AnchoredPosition = new Vector2(x, y) - anchorOffset;
    }

    private void UpdateHitMarker(bool hits)
    {
        if (hitMarkerCanvasGroup == null)
        {
            return;
        }
        float remaining = hitConfirmationUntil - Time.UnscaledTime;
        if (remaining > 0f && hits)
        {
            if (!hitMarkerCanvasGroup!.SceneObject.ActiveSelf)
            {
                hitMarkerCanvasGroup.SceneObject.SetActive(true);
            }
            hitMarkerCanvasGroup.Alpha = Math.Clamp(remaining / HitConfirmationSeconds, 0f, 1f);
            return;
        }
        HideHitMarker();
    }

    // PERF: a scale is written only when it changes, so a steady crosshair does not lay the canvas out again.
    private static void SetScale(Transform transform, float k) => SetScale(transform, new Vector3(k, k, k));

    private static void SetScale(Transform transform, Vector3 scale)
    {
        if (transform.LocalScale != scale)
        {
            transform.LocalScale = scale;
        }
    }

    private void HideLabel()
    {
        if (ammoStatusText != null && ammoStatusText!.SceneObject.ActiveSelf)
        {
            ammoStatusText.SceneObject.SetActive(false);
        }
    }

    private void HideHitMarker()
    {
        if (hitMarkerCanvasGroup == null)
        {
            return;
        }
        hitMarkerCanvasGroup!.Alpha = 0f;
        if (hitMarkerCanvasGroup.SceneObject.ActiveSelf)
        {
            hitMarkerCanvasGroup.SceneObject.SetActive(false);
        }
    }
}
