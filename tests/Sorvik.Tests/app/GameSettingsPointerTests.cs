/*
 * Checks when a pointer or touch counts as being over the interface, as answered by
 * GameSettings.OverUI and GameSettings.IsTouchOverUIObject. The constructor installs an event
 * system with a scripted raycaster, which counts its calls and returns the objects in hits
 * wherever the overInterface predicate accepts the position. A test changes the predicate, the hit
 * list or the static device flags and then asks GameSettings. The flags and EventSystem.Current
 * are static, so they must be set before the query they are meant to affect.
 */
using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.Player;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.App;

public sealed class GameSettingsPointerTests : IDisposable
{
    private readonly SettingsTestDevice device = new();
    private readonly EventSystem eventSystem = new();
    private readonly List<SceneObject> hits = new();
    /// <summary>
    /// The raycaster reads this field on each call, so a test can swap the predicate without
    /// installing a new raycaster.
    /// </summary>
    private Func<Vector2, bool> overInterface = _ => true;
    /// <summary>
    /// Tells an answer that was kept from one that was computed again.
    /// </summary>
    private int raycasts;

    public GameSettingsPointerTests()
    {
        eventSystem.Raycaster = (data, results) =>
        {
            raycasts++;
            if (overInterface(data.Position))
            {
                foreach (var hit in hits)
                {
                    results.Add(new RaycastResult(hit, null));
                }
            }
        };
        EventSystem.Current = eventSystem;
        hits.Add(new SceneObject("Button"));
    }

    public void Dispose() => device.Dispose();

    [Fact]
    public void OverUI_on_a_desktop_is_computed_once_per_frame()
    {
        GameSettings.isDesktop = true;
        FrameLoop.RunFrame(1f / 30f, 1f);

        Assert.True(GameSettings.OverUI());
        // The predicate flips within the same frame, so the second query must repeat the first
        // answer and leave the raycast count at 1.
        overInterface = _ => false;
        Assert.True(GameSettings.OverUI());
        Assert.Equal(1, raycasts);

        FrameLoop.RunFrame(1f / 30f, 2f);
        Assert.False(GameSettings.OverUI());
        Assert.Equal(2, raycasts);
    }

    [Fact]
    public void OverUI_on_a_phone_is_always_false()
    {
        GameSettings.isMobile = true;
        // The default predicate accepts this touch, so the false answer comes from the mobile
        // flag; the direct query at the same point still returns true.
        EngineInput.SetTouches(new[] { new Touch(0, new Vector2(10, 10), TouchPhase.Began) });

        Assert.False(GameSettings.OverUI());
        Assert.Equal(0, raycasts);
        Assert.True(GameSettings.IsTouchOverUIObject(10, 10));
    }

    [Fact]
    public void OverUI_on_a_handheld_counts_any_touch_over_the_interface()
    {
        GameSettings.isSteamDeck = true;
        GameSettings.isDesktop = true;
        EngineInput.MousePosition = new Vector2(500, 500);
        // The mouse at x 500 and the first touch at 300 miss; only the second touch at 50 hits, so
        // looking at the first touch alone would fail.
        overInterface = p => p.X < 100;
        EngineInput.SetTouches(new[]
        {
            new Touch(0, new Vector2(300, 10), TouchPhase.Began),
            new Touch(1, new Vector2(50, 10), TouchPhase.Began),
        });

        Assert.True(GameSettings.OverUI());
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_interface()
    {
        GameSettings.isDesktop = true;
        EventSystem.Current = null;

        Assert.False(GameSettings.OverUI());
        Assert.False(GameSettings.IsTouchOverUIObject(1, 1, true));
    }

    /// <summary>
    /// Only an idle View stick with the allowance given is ignored; changing one of those three
    /// conditions makes the hit count again.
    /// </summary>
    [Theory]
    [InlineData(JoyStickTypeEI.View, false, true, false)]
    [InlineData(JoyStickTypeEI.View, true, true, true)]
    [InlineData(JoyStickTypeEI.View, false, false, true)]
    [InlineData(JoyStickTypeEI.Walk, false, true, true)]
    public void An_idle_look_stick_counts_as_look_surface_when_allowed(JoyStickTypeEI kind, bool held, bool allowLookSurface, bool expected)
    {
        hits.Clear();
        var stick = new SceneObject("Stick").AddComponent<JoystickEasyInput>();
        stick.joyType = kind;
        stick.joystick = new HeldStick(held);
        var knob = new SceneObject("Knob");
        // The hit is the child knob, so the stick component has to be found through the parent.
        knob.Transform.SetParent(stick.Transform);
        hits.Add(knob);

        Assert.Equal(expected, GameSettings.IsTouchOverUIObject(20, 20, allowLookSurface));
    }

    [Fact]
    public void A_control_behind_an_idle_look_stick_still_counts()
    {
        var stick = new SceneObject("Stick").AddComponent<JoystickEasyInput>();
        stick.joyType = JoyStickTypeEI.View;
        // The stick goes in front and the constructor's button stays behind it, so the search must
        // go on past an ignored hit.
        hits.Insert(0, stick.SceneObject);

        Assert.True(GameSettings.IsTouchOverUIObject(20, 20, true));
    }

    [Fact]
    public void The_pointer_record_follows_a_new_event_system()
    {
        // This first query runs with the old event system, so pointer data kept from it would
        // still name that one.
        GameSettings.IsTouchOverUIObject(1, 1);
        var other = new EventSystem();
        EventSystem? seen = null;
        other.Raycaster = (data, _) => seen = data.EventSystem;
        EventSystem.Current = other;

        Assert.False(GameSettings.IsTouchOverUIObject(2, 2));
        Assert.Same(other, seen);
    }

    private sealed class HeldStick(bool held) : IOnScreenStick
    {
        public System.Numerics.Vector2 Value => System.Numerics.Vector2.Zero;

        public bool IsHeld => held;

        public void DropPointer() { }
    }
}
