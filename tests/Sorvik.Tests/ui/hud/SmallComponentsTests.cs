/*
 * Tests several small HUD components that do not depend on each other: a health display, two
 * layout fitters, a colour pulse, a canvas scaler and object switches. Each test builds its own
 * objects and either calls the component directly or runs engine frames through the Frames helper.
 * The service world, the time scale and the platform flags are static, so the constructor saves
 * the first two and Dispose puts them back and clears the flags.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Tests.UI.Hud;

public sealed class SmallComponentsTests : IDisposable
{
    private readonly IControllerUiWorld previousWorld;
    private readonly float previousScale;
    /// <summary>
    /// Running total of the frame times handed to the frame loop, kept across Frames calls so that
    /// time never steps back within a test.
    /// </summary>
    private float clock;

    public SmallComponentsTests()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        previousWorld = ControllerUiServices.World;
        previousScale = Time.TimeScale;
    }

    public void Dispose()
    {
        ControllerUiServices.Connect(previousWorld);
        Time.TimeScale = previousScale;
        GameSettings.isMobile = false;
        GameSettings.isSteamDeck = false;
        EngineRuntime.Reset();
    }

    /// <summary>
    /// Living health is cut to whole points but not below 1: 57.9 shows 57 and 0.4 shows 1. Zero
    /// health forces one death, unless the player is invincible, in which case health is refilled
    /// to the starting 100.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, "HP: 1", false)]
    [InlineData(57.9f, false, "HP: 57", false)]
    [InlineData(0f, false, "HP: 0", true)]
    [InlineData(0f, true, "HP: 100", false)]
    public void TheHealthDisplayShowsWholePointsForcesDeathAndRestoresTheInvincible(float health, bool invincible, string text, bool dies)
    {
        var world = new HealthWorld { health = health, starting = 100f, invincible = invincible };
        ControllerUiServices.Connect(world);
        var canvas = UIBuilder.Canvas("Hud");
        var display = canvas.SceneObject.AddComponent<PlayerHPUpdate>();
        display.hpText = UIBuilder.Label(canvas.Transform, "", 16f, TextAnchor.MiddleLeft, new Vector2(100f, 20f), "HP");
        display.hpSlider = UIBuilder.Slider(canvas.Transform, 0f, 1f, 1f, _ => { }, name: "Bar");
        display.phealth = canvas.SceneObject.AddComponent<EnumList>();
        display.pds = canvas.SceneObject.AddComponent<OnDestroyPrint>();

        display.Refresh();
        Assert.Equal(text, display.hpText.Text);
        // Reads the world's health after Refresh, so the invincible row compares against the
        // refilled 100 and expects a full bar.
        Assert.Equal(world.health / 100f, display.hpSlider.Value, 5);
        Assert.Equal(dies ? 1 : 0, world.deaths);

        string shown = display.hpText.Text;
        display.Refresh();
        // Compares references: with unchanged health, a second Refresh must keep the same string
        // and not format a new one.
        Assert.Same(shown, display.hpText.Text);
    }

    [Fact]
    public void ScaleHelperFitsTheCanvasAndAdjustBkgSizeFollowsTheOrientation()
    {
        UIScreen.SetSize(1280, 720);
        var canvas = UIBuilder.Canvas("Hud");
        var scaler = UIBuilder.Rect(canvas.Transform, "Scaler");
        scaler.SizeDelta = Vector2.Zero;
        var me = UIBuilder.Rect(canvas.Transform, "Me");
        me.SizeDelta = new Vector2(640f, 480f);
        var helper = canvas.SceneObject.AddComponent<ScaleHelper>();
        helper.cv = canvas;
        helper.scaler = scaler;
        helper.me = me;
        helper.Fit();
        // The smaller ratio wins so that the whole rectangle fits: 720 / 480 is 1.5, while 1280 /
        // 640 would be 2.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), me.Transform.LocalScale);

        var frame = UIBuilder.Rect(canvas.Transform, "Frame");
        frame.Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 1280f), Vector2.Zero);
        var background = UIBuilder.Rect(frame.Transform, "Background");
        // The uneven insets 5 and 7 show that Adjust changes only the horizontal offsets; both
        // must survive in either orientation.
        background.Stretch(0f, 5f, 0f, 7f);
        var adjust = canvas.SceneObject.AddComponent<AdjustBkgSize>();
        adjust.rt = background;
        adjust.canvas = frame;
        adjust.Adjust();
        // In the upright 720 by 1280 frame the background reaches one frame width, 720, past each
        // side. The wide frame below sets both sides back to 0.
        Assert.Equal(new Vector2(-720f, 5f), background.OffsetMin);
        Assert.Equal(new Vector2(720f, -7f), background.OffsetMax);

        frame.SizeDelta = new Vector2(1280f, 720f);
        adjust.Adjust();
        Assert.Equal(new Vector2(0f, 5f), background.OffsetMin);
        Assert.Equal(new Vector2(0f, -7f), background.OffsetMax);
    }

    [Fact]
    public void ColorPulseRunsWhilePausedAndTurnsAtBothEnds()
    {
        var image = new SceneObject("Pulse").AddComponent<Image>();
        var pulse = image.SceneObject.AddComponent<ColorPulse>();
        pulse.img = image;
        pulse.c0 = new Color(0f, 0f, 0f, 1f);
        pulse.c1 = new Color(1f, 1f, 1f, 1f);
        pulse.pulse_speed = 2f;
        // Stops scaled time, so the pulse can move only if it counts unscaled frame time.
        Time.TimeScale = 0f;
        Frames(15, 1f / 60f);
        // 15 frames of 1/60 s are 0.25 s, and at speed 2 that gives 0.5.
        Assert.Equal(0.5f, pulse.lerp_amt, 3);
        Assert.Equal(0.5f, image.Color.R, 3);
        // In all, 35 frames would add up to about 1.17. The pulse therefore meets 1 on the way,
        // turns, and is already falling.
        Frames(20, 1f / 60f);
        Assert.Equal(-1f, pulse.dir);
        Assert.True(pulse.lerp_amt < 1f);
    }

    [Fact]
    public void PlatformCanvasScalerChoosesTheReferenceByPlatform()
    {
        var canvas = UIBuilder.Canvas("Hud");
        var single = canvas.SceneObject.AddComponent<PlatformCanvasScalerSingle>();
        single.checkForSDUpdate = true;
        Frames(1, 1f / 60f);
        Assert.Equal(new Vector2(1680f, 1050f), canvas.ReferenceResolution);
        // Changed after the component has run once, so the new reference shows that it checks the
        // flag again on a later frame.
        GameSettings.isSteamDeck = true;
        Frames(1, 1f / 60f);
        Assert.Equal(new Vector2(1280f, 720f), canvas.ReferenceResolution);
        Assert.True(single.isSD);
    }

    [Fact]
    public void SwitchesOnClickAndOnEnableAndAnEmptyRandomPickOnlyRemovesItself()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var click = new SceneObject("Click").AddComponent<OnClickEnableDisable>();
        click.EnableOnClick.Add(a);
        click.DisableOnClick.Add(b);
        click.DisableOnClick.Add(null);
        click.OnClick();
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);

        var owner = new SceneObject("Owner");
        // The owner is switched off before the component is added, so its enable step waits until
        // both lists are filled.
        owner.SetActive(false);
        var switcher = owner.AddComponent<OnEnableDisable>();
        switcher.EnableOnEnable.Add(b);
        switcher.DisableOnEnable.Add(a);
        owner.SetActive(true);
        Assert.True(b.ActiveSelf);
        Assert.False(a.ActiveSelf);
        // Switching the owner off applies the lists the other way round, which returns a and b to
        // their earlier states.
        owner.SetActive(false);
        Assert.False(b.ActiveSelf);
        Assert.True(a.ActiveSelf);

        // Its list is left empty. One frame must remove the component alone and leave the object
        // that carries it.
        var random = new SceneObject("Random").AddComponent<OnEnableSelectRandom>();
        Frames(1, 1f / 60f);
        Assert.True(random.IsDestroyed);
        Assert.False(random.SceneObject.IsDestroyed);
    }

    private void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++)
        {
            FrameLoop.RunFrame(dt, clock += dt);
        }
    }

    /// <summary>
    /// One health value for whichever component is passed in, so the display's references do not
    /// affect the result. The setter writes the same field the getters read, which lets a refill
    /// show up within the same Refresh.
    /// </summary>
    private sealed class HealthWorld : IControllerUiWorld
    {
        public float health;
        public float starting;
        public bool invincible;
        public int deaths;

        float IControllerUiWorld.HealthHealth(Component? h) => health;

        void IControllerUiWorld.HealthSetHealth(Component? h, float value) => health = value;

        float IControllerUiWorld.HealthStartingHealth(Component? h) => starting;

        /// <summary>
        /// Not clamped, and it needs a starting value other than zero.
        /// </summary>
        float IControllerUiWorld.HealthHealth01(Component? h) => health / starting;

        bool IControllerUiWorld.HealthIsDead(Component? h) => health <= 0f;

        bool IControllerUiWorld.CheatSettingsIsInvincible(Component? h) => invincible;

        void IControllerUiWorld.PlayerDeathScriptForceDieOn(Component? deathScript) => deaths++;
    }
}
