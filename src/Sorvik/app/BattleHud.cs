using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Editor;
using Sorvik.Engine.UI;
using Sorvik.UI;

namespace Sorvik.App;

/// <summary>
/// The battle HUD strip: a top-centre bar with the pause toggle, the time-scale slider and the current scale,
/// the frame-rate counter in the top-right corner, the team counters under the bar and the controlled soldier's
/// crosshair in the centre. The bar is the time
/// controller's time-scale UI, so it is hidden on every level load and shown in battle.
/// </summary>
public sealed partial class BattleHud : Component
{
    /// <summary>Sorting order of the HUD canvas: under menus and popups.</summary>
    public const int CanvasSortingOrder = 10;

    /// <summary>Highest scale the slider offers.</summary>
    public const float MaximumSliderScale = 4f;

    private static readonly Vector2 stripSize = new(560f, 64f);

    /// <summary>The time-scale bar (registered with the time controller).</summary>
    public SceneObject? timeStrip;

    /// <summary>The time-scale control of the bar.</summary>
    public TimeScaleSlide? timeScale;

    /// <summary>The pause toggle of the bar.</summary>
    public Button? pauseButton;

    /// <summary>The controlled soldier's crosshair, centred on the screen.</summary>
    public Sorvik.Player.CrosshairUpdater? crosshair;

    /// <summary>The artillery tool's button.</summary>
    public ArtilleryBarrageController? barrage;

    /// <summary>The cinema HUD: hides the bar and the artillery button for filming, with its exit mark on touch devices.</summary>
    public CinematicPlayerHud? cinemaHud;

    /// <summary>The touch controls' group, faded out by the cinema HUD in its cinema states.</summary>
    public CanvasGroup? touchControls;

    /// <summary>Size of the artillery button, and its place under the frame-rate counter in the top-right corner.</summary>
    public static readonly Vector2 BarrageButtonSize = new(64f, 64f);

    /// <summary>Offset of the artillery button from the top-right corner.</summary>
    public static readonly Vector2 BarrageButtonOffset = new(-16f, -48f);

    /// <summary>Builds the HUD canvas into the scene being built and returns its component.</summary>
    public static BattleHud Build()
    {
        var canvas = UIBuilder.Canvas("BattleHud", CanvasSortingOrder);
        var hud = canvas.SceneObject.AddComponent<BattleHud>();

        // The bar and the artillery button stand in a group of their own, which the cinema HUD hides for
        // filming; the time controller shows and hides the bar itself, so neither undoes the other.
        // Over both, the HUD visibility states hide the group of the reduced HUD from state 2 on.
        UIRect reduced;
        UIRect bar;
        using (EngineObject.PresentationIds())
        {
            reduced = UIBuilder.Rect(canvas.Transform, ReducedHudName);
            reduced.Stretch();
            bar = UIBuilder.Rect(reduced.Transform, "CinemaHidden");
            bar.Stretch();
        }
        var strip = UIBuilder.Panel(bar.Transform, stripSize, "TimeScale");
        strip.UIRect.Place(new Vector2(0.5f, 1f), stripSize, new Vector2(0f, -12f));
        strip.SceneObject.SetActive(false);
        var row = UIBuilder.Row(strip.UIRect, UITheme.Spacing, 10f);
        row.ControlChildWidth = false;
        row.ControlChildHeight = false;

        var pause = UIBuilder.Button(strip.Transform, PauseToggleLabel.PauseKey, TimeScaleSlide.TogglePauseStatic, size: new Vector2(140f, 44f), name: "Pause");
        pause.Label?.SceneObject.AddComponent<DynamicTranslation>();
        pause.SceneObject.AddComponent<PauseToggleLabel>().label = pause.Label;

        var slide = strip.SceneObject.AddComponent<TimeScaleSlide>();
        var slider = UIBuilder.Slider(strip.Transform, 0f, MaximumSliderScale, 1f, _ => slide.OnValueChange(), width: 260f, name: "Slider");
        var text = UIBuilder.Label(strip.Transform, TimeScaleSlide.FormatScale(1f), UITheme.ButtonTextSize, TextAnchor.MiddleCenter, new Vector2(96f, 44f), "Scale");
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        slide.scaleSlider = slider;
        slide.scaleText = text;
        strip.SceneObject.AddComponent<TimeCanvasSetter>();

        hud.timeStrip = strip.SceneObject;
        hud.timeScale = slide;
        hud.pauseButton = pause;
        var fps = BuildFrameRateCounter(canvas.Transform);
        hud.barrage = BuildBarrageButton(bar.Transform);
        TeamCounterHud.Build(canvas.Transform);
        var crosshairCanvas = CrosshairCanvas(canvas.Transform);
        hud.crosshair = Sorvik.Player.CrosshairUpdater.BuildHud(crosshairCanvas.Transform);
        hud.touchControls = CinemaControls.TouchControlsGroup(canvas.Transform);
        hud.cinemaHud = BuildCinemaHud(canvas.Transform, hud.touchControls, bar.SceneObject);
        hud.visibility = BuildHudVisibility(canvas, hud, reduced.SceneObject, crosshairCanvas.SceneObject, strip, fps);
        ControllerUiWorld.BuildOverlay();
        strip.SceneObject.SetActive(true);
        return hud;
    }

    /// <summary>
    /// Builds the cinema HUD into a canvas: it hides <paramref name="hidden"/> in its cinema states and fades
    /// <paramref name="touchControls"/> out; its exit mark (top-right, under the artillery button, in its own dimming group) shows on touch
    /// devices only, its camera enter button stays hidden.
    /// </summary>
    public static CinematicPlayerHud BuildCinemaHud(Transform canvas, CanvasGroup? touchControls, params SceneObject?[] hidden)
    {
        using (EngineObject.PresentationIds())
        {
            var root = UIBuilder.Rect(canvas, "CinemaHud");
            root.Stretch();
            // The HUD wakes once wired, so its first refresh sees its buttons.
            root.SceneObject.SetActive(false);
            var cinema = root.SceneObject.AddComponent<CinematicPlayerHud>();
            var exitGroup = CinemaControls.VisibilityGroup(root.Transform, "ExitVisibility");
            // The exit control stays findable while dimmed in the cinema HUD's hidden state.
            exitGroup.SceneObject.AddComponent<Sorvik.UI.Hud.HudVisibilityAffordance>().visibility = exitGroup;
            var exit = CinemaControls.GlyphButton(exitGroup.Transform, CinemaControls.ExitMark, cinema.ExitCinema, CinemaControls.ExitOffset, "CinemaExit");
            var enter = CinemaControls.GlyphButton(root.Transform, CinemaControls.CameraGlyph, cinema.EnterCinema, CinemaControls.EnterOffset, "CinemaEnter");
            cinema.enterButton = enter.SceneObject;
            cinema.exitButton = exit.SceneObject;
            cinema.exitVisibility = exitGroup;
            cinema.mobileControls = touchControls;
            cinema.hiddenObjects = hidden;
            root.SceneObject.SetActive(true);
            return cinema;
        }
    }

    /// <summary>
    /// Builds the artillery button into the top-right corner of a canvas, under the frame-rate counter: a press
    /// cycles Precision, Multi and off; the icon shows the mode and the plate under it turns orange while one is active.
    /// </summary>
    public static ArtilleryBarrageController BuildBarrageButton(Transform canvas)
    {
        // Presentation ids: the button must not shift the ids of the units made after it.
        using (EngineObject.PresentationIds())
        {
            ArtilleryBarrageController? controller = null;
            var button = UIBuilder.Button(canvas, "", () => controller?.Toggle(), size: BarrageButtonSize, name: "ArtilleryBarrage");
            var owner = button.SceneObject;
            owner.SetActive(false);
            button.UIRect.Place(Vector2.One, BarrageButtonSize, BarrageButtonOffset);
            var face = (Image)button.TargetGraphic!;
            face.BorderColor = new Color(0.2f, 0.2f, 0.22f, 0.9f);
            // The inner plate under the icon is the indicator: light grey while off, orange while a mode is active.
            var indicator = UIBuilder.Rect(owner.Transform, "ActiveIndicator").SceneObject.AddComponent<Image>();
            indicator.UIRect.Stretch(4f, 4f, 4f, 4f);
            indicator.CornerRadius = MathF.Max(UITheme.ControlRadius - 2f, 0f);
            indicator.Color = new Color(0.9f, 0.91f, 0.93f, 1f);
            indicator.RaycastTarget = false;
            var icon = UIBuilder.Rect(owner.Transform, "Icon").SceneObject.AddComponent<Image>();
            icon.UIRect.Stretch(8f, 8f, 8f, 8f);
            icon.Color = new Color(0.16f, 0.17f, 0.19f, 1f);
            icon.RaycastTarget = false;
            // Made here, within the presentation ids, for the controller to fade by availability.
            owner.AddComponent<CanvasGroup>();
            controller = owner.AddComponent<ArtilleryBarrageController>();
            controller.precisionIcon = BarrageIconArt.Precision;
            controller.multiIcon = BarrageIconArt.Multi;
            controller.iconImage = icon;
            controller.activeIndicator = indicator;
            owner.SetActive(true);
            return controller;
        }
    }

    /// <summary>Builds the frame-rate counter (hidden until the player asks for it) into the top-right corner of a canvas.</summary>
    public static FPS BuildFrameRateCounter(Transform canvas)
    {
        var owner = UIBuilder.Rect(canvas, "FPS");
        owner.Place(Vector2.One, new Vector2(140f, 28f), new Vector2(-16f, -12f));
        owner.SceneObject.SetActive(false);
        var counter = UIBuilder.Label(owner.Transform, "", UITheme.SmallSize, TextAnchor.MiddleRight, new Vector2(140f, 28f), "Counter");
        counter.UIRect.Stretch();
        counter.Outline = TextOutline.HudOutline;
        counter.RaycastTarget = false;
        counter.SceneObject.AddComponent<FPSCounter>().text = counter;
        var fps = owner.SceneObject.AddComponent<FPS>();
        fps.fpsCounter = counter.SceneObject;
        owner.SceneObject.SetActive(true);
        return fps;
    }
}

/// <summary>Relabels the pause toggle: "$$pause" while time runs, "$$resume" while the game is paused.</summary>
public sealed class PauseToggleLabel : Component
{
    /// <summary>Label while time runs.</summary>
    public const string PauseKey = "$$pause";

    /// <summary>Label while paused.</summary>
    public const string ResumeKey = "$$resume";

    /// <summary>The toggle's label.</summary>
    public Label? label;

    private int shown = -1;

    protected override void OnEnable() => shown = -1;

    protected override void Update()
    {
        int paused = TimeSettings.GetCurrentTime() <= 0f ? 1 : 0;
        // PERF: the label changes only when the pause state does.
        if (paused == shown || label == null)
        {
            return;
        }
        shown = paused;
        label!.Text = paused == 1 ? ResumeKey : PauseKey;
    }
}
