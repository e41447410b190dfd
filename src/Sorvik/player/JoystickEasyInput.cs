using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.UI;
using Sorvik.UI.Hud;

namespace Sorvik.Player;

/// <summary>What an on-screen stick drives.</summary>
public enum JoyStickTypeEI
{
    None = 0,
    View = 1,
    Walk = 2,
}

/// <summary>
/// Turns an on-screen stick into four directional virtual inputs. An absolute stick writes its (dead-zoned,
/// smoothed) displacement; a look stick marked <see cref="isActive"/> on a phone writes how fast the finger drags
/// it instead, so the view turns while the finger moves and stops when it rests (a Walk stick never does).
/// The stick yields completely while gameplay input is blocked, and always on devices without touch controls.
/// Runs on real frame time capped at 0.1 s. Main thread only.
/// </summary>
public class JoystickEasyInput : Component
{
    /// <summary>Drag rates are measured per this many seconds.</summary>
    public const float LookDragReferenceSeconds = 0.1f;

    /// <summary>Dead zone and full-output radius of an absolute stick.</summary>
    public const float AbsoluteStickInnerDeadzone = 0.1f, AbsoluteStickFullInputRadius = 0.9f;

    /// <summary>Dead zone and full-output radius of a drag-look stick.</summary>
    public const float DragLookInnerDeadzone = 0.02f, DragLookFullInputRadius = 0.98f;

    /// <summary>On phones a View stick drags the look instead of following the displacement; such a stick also yields to the director.</summary>
    public bool isActive;

    /// <summary>The on-screen stick it reads.</summary>
    public IOnScreenStick? joystick;

    /// <summary>The virtual inputs written for each direction.</summary>
    public string up = "", down = "", left = "", right = "";

    /// <summary>The virtual-input player it writes. Default 0.</summary>
    public int easy_input_player;

    /// <summary>Gameplay input was blocked in the previous frame.</summary>
    public bool gameplayInputWasBlocked;

    /// <summary>What the stick drives. Default <see cref="JoyStickTypeEI.None"/>.</summary>
    public JoyStickTypeEI joyType;

    /// <summary>Smoothing rate per second; 0 or less follows the stick at once. Default 15.</summary>
    public float smoothing = 15f;

    /// <summary>Output multiplier. Default 1.</summary>
    public float mobileMult = 1f;

    /// <summary>Smoothed absolute value.</summary>
    public Vector2 lerpedJoyStickValue;

    /// <summary>Dead-zoned stick value of this frame.</summary>
    public Vector2 targetJoyStickValue;

    /// <summary>Dead-zoned value of the previous held frame (drag look).</summary>
    public Vector2 previousLookTarget;

    /// <summary>Smoothed drag rate.</summary>
    public Vector2 smoothedLookRate;

    /// <summary>The stick was held in the previous drag-look frame.</summary>
    public bool lookWasHeld;

    /// <summary>Drag look wrote inputs in the previous frame.</summary>
    public bool lookInputWasActive;

    /// <summary>A finger holds the stick now.</summary>
    public bool IsHeld => joystick != null && joystick!.IsHeld;

    /// <summary>min(unscaled frame time, 0.1 s).</summary>
    public static float ClampedUnscaledDeltaTime => EasyInput.ClampedUnscaledDeltaTime;

    protected override void Start() => Step();

    protected override void Update() => Step();

    protected override void OnEnable()
    {
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
    }

    protected override void OnDisable()
    {
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        CancelPointerAndInput();
    }

    /// <summary>Zeroes the stick's state and releases its four inputs.</summary>
    public void CancelInput()
    {
        lerpedJoyStickValue = targetJoyStickValue = previousLookTarget = smoothedLookRate = Vector2.Zero;
        lookWasHeld = false;
        lookInputWasActive = false;
        ReleaseDirectionalInputs();
    }

    /// <summary>Makes the stick let go of its finger, then <see cref="CancelInput"/>.</summary>
    public void CancelPointerAndInput()
    {
        joystick?.DropPointer();
        CancelInput();
    }

    /// <summary>1 without smoothing, else 1 − e^(−smoothing × frame time).</summary>
    public float GetSmoothingFactor() =>
        smoothing <= 0f ? 1f : 1f - MathF.Exp(-smoothing * ClampedUnscaledDeltaTime);

    /// <summary>The dead zone and full-output radius: drag look's for a View stick marked active on a phone, else the absolute stick's.</summary>
    public void GetDeadzoneRange(out float inner, out float full)
    {
        if (joyType == JoyStickTypeEI.View && isActive && GameSettings.isMobile)
        {
            inner = DragLookInnerDeadzone;
            full = DragLookFullInputRadius;
        }
        else
        {
            inner = AbsoluteStickInnerDeadzone;
            full = AbsoluteStickFullInputRadius;
        }
    }

    /// <summary>The stick value with a radial dead zone: same direction, length rising from 0 at the dead zone to 1 at the full radius.</summary>
    public Vector2 ApplyRadialDeadzone(Vector2 raw)
    {
        GetDeadzoneRange(out float inner, out float full);
        float m = raw.Length();
        if (m <= inner || m <= 0.00001f)
        {
            return Vector2.Zero;
        }
        float t = inner == full ? 0f : Math.Clamp((m - inner) / (full - inner), 0f, 1f);
        return raw / m * t;
    }

    /// <summary>Writes each non-zero component to its direction's input with its magnitude as strength.</summary>
    public void WriteJoystickValue(float x, float y)
    {
        var input = EasyInput.Player(easy_input_player);
        float dt = ClampedUnscaledDeltaTime;
        if (x > 0f)
        {
            Write(input, right, dt, x, false);
        }
        else if (x < 0f)
        {
            Write(input, left, dt, -x, false);
        }
        if (y > 0f)
        {
            Write(input, up, dt, y, false);
        }
        else if (y < 0f)
        {
            Write(input, down, dt, -y, false);
        }
    }

    /// <summary>Releases the four direction inputs at once (past the input block).</summary>
    public void ReleaseDirectionalInputs()
    {
        var input = EasyInput.Player(easy_input_player);
        Write(input, up, 0f, 0f, true);
        Write(input, down, 0f, 0f, true);
        Write(input, left, 0f, 0f, true);
        Write(input, right, 0f, 0f, true);
    }

    // A direction left without an input name writes nothing.
    private static void Write(InputManager input, string name, float deltaTime, float strength, bool bypassBlock)
    {
        if (!string.IsNullOrEmpty(name))
        {
            input.SetInput(name, deltaTime, Time.FrameCount, strength, bypassBlock);
        }
    }

    /// <summary>
    /// True when the stick must yield: no touch controls, the input block, a popup, the settings menu, the
    /// director's phone block (for a stick marked active), or a controlled soldier while the game is paused.
    /// </summary>
    public bool IsGameplayInputBlocked() =>
        !GameSettings.UsesTouchControls
        || EasyInput.BlockInput
        || UIBlocker.isActive
        || GameSettings.Page is { IsOpen: true }
        || (CinematicDirector.BlocksMobileInput && isActive)
        || (GameState.activePlayer && TimeSettings.GetCurrentTime() <= 0f);

    private void Step()
    {
        bool blocked = IsGameplayInputBlocked();
        if (blocked && (!gameplayInputWasBlocked || IsHeld))
        {
            CancelPointerAndInput();
        }
        gameplayInputWasBlocked = blocked;
        if (blocked)
        {
            return;
        }
        if (isActive && GameSettings.isMobile && joyType != JoyStickTypeEI.Walk)
        {
            DragLook();
        }
        else
        {
            AbsoluteStick();
        }
    }

    private Vector2 StickValue => joystick != null ? joystick!.Value : Vector2.Zero;

    private void AbsoluteStick()
    {
        var v = ApplyRadialDeadzone(StickValue);
        targetJoyStickValue = v;
        float k = Math.Clamp(GetSmoothingFactor(), 0f, 1f);
        lerpedJoyStickValue += (v - lerpedJoyStickValue) * k;
        var output = lerpedJoyStickValue * mobileMult;
        WriteJoystickValue(output.X, output.Y);
    }

    private void DragLook()
    {
        var target = ApplyRadialDeadzone(StickValue);
        targetJoyStickValue = target;
        var rate = Vector2.Zero;
        if (IsHeld)
        {
            float dt = Math.Clamp(Time.UnscaledDeltaTime, 0.001f, 0.1f);
            rate = (target - previousLookTarget) / dt * LookDragReferenceSeconds;
            previousLookTarget = target;
            lookWasHeld = true;
        }
        else
        {
            previousLookTarget = Vector2.Zero;
            if (lookWasHeld)
            {
                smoothedLookRate = Vector2.Zero;
            }
            lookWasHeld = false;
        }
        rate *= mobileMult;
        if (rate.LengthSquared() <= 0.000001f)
        {
            smoothedLookRate = Vector2.Zero;
            if (lookInputWasActive)
            {
                ReleaseDirectionalInputs();
                lookInputWasActive = false;
            }
            return;
        }
        smoothedLookRate += (rate - smoothedLookRate) * Math.Clamp(GetSmoothingFactor(), 0f, 1f);
        WriteJoystickValue(smoothedLookRate.X, smoothedLookRate.Y);
        lookInputWasActive = true;
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            CancelPointerAndInput();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            CancelPointerAndInput();
        }
    }
}
