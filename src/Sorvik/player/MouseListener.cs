using System.Numerics;
using Sorvik.Cinema;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Player;

/// <summary>
/// Writes the mouse into the virtual inputs: the buttons ("mouse_0", "mouse_1"), the wheel ("scroll_up",
/// "scroll_dn", strength = wheel movement) and, while look is captured, the movement as "aim_rt", "aim_lt",
/// "aim_up" and "aim_dn" with strength = |pixels moved| scaled to a 1/60 s frame. Look is captured by a fresh
/// right-button press inside the window and off the interface, or always when <see cref="active"/> is set
/// (or the director's full mode runs); only that continuous capture locks and hides the cursor. The first
/// movement after a capture, a cursor lock change, a focus return or a resume is thrown away. Runs in the
/// virtual-input layer's step.
/// </summary>
public sealed class MouseListener : Component, IInputListener
{
    /// <summary>Frame time the look deltas are scaled to, seconds.</summary>
    public const float MouseLookReferenceFrameTime = 1f / 60f;

    /// <summary>Shortest frame time used when scaling look deltas, seconds.</summary>
    public const float MinimumMouseSampleTime = 0.001f;

    /// <summary>The right button was held last frame (for the look press edge).</summary>
    public bool rightMouseWasHeld;

    /// <summary>The look capture.</summary>
    public MouseLookCaptureState captureState;

    /// <summary>Throw the next look delta away. True at construction.</summary>
    public bool suppressNextMouseLookDelta = true;

    /// <summary>The cursor lock state seen last frame.</summary>
    public bool lastCursorLockState;

    /// <summary>The application is in the background.</summary>
    public bool applicationPaused;

    /// <summary>Player index of the input map it writes. Default 0.</summary>
    public int easy_input_player;

    /// <summary>Always capture the mouse for look (locks and hides the cursor). Default false.</summary>
    public bool active;

    /// <summary>Whether the pointer lies inside the game window (pixels, 0 ≤ x &lt; width, 0 ≤ y &lt; height).</summary>
    public static bool IsPointerInsideGameWindow()
    {
        Vector2 p = EngineInput.MousePosition;
        return p.X >= 0f && p.Y >= 0f && p.X < UIScreen.Width && p.Y < UIScreen.Height;
    }

    /// <summary>Unlocks and shows the cursor.</summary>
    public static void ReleaseCursor()
    {
        Cursor.Locked = false;
        Cursor.Visible = true;
    }

    /// <inheritdoc />
    public void WriteInputs()
    {
        var input = EasyInput.Player(easy_input_player);
        float dt = Time.UnscaledDeltaTime;
        float writeTime = EasyInput.ClampedUnscaledDeltaTime;
        int frame = Time.FrameCount;

        bool held = EngineInput.GetMouseButton((int)MouseButton.Right);
        bool focused = Application.IsFocused;
        bool blocked = applicationPaused || !focused || DesktopInputFocus.BlocksWorldInput;
        bool inside = IsPointerInsideGameWindow();
        bool continuous = CinematicDirector.IsActive
            ? CinematicDirector.CurrentDirectorState == DirectorState.FullDirector
            : active || GameSettings.isSteamDeck;
        bool overUi = GameSettings.OverUI();

        bool newPress = held && !captureState.previousHeld;
        captureState.previousHeld = held;
        if (blocked)
        {
            captureState.captured = false;
        }
        else if (continuous)
        {
            captureState.captured = true;
        }
        else if (!held)
        {
            captureState.captured = false;
        }
        else if (newPress && inside && !overUi)
        {
            captureState.captured = true;
        }
        bool captured = captureState.captured;

        bool lockAllowed = continuous || (SteamDeckInputMode.HardwareDetected && !GameSettings.isSteamDeck);
        bool wantLock = captured && lockAllowed;
        if (Cursor.Locked != wantLock)
        {
            Cursor.Locked = wantLock;
        }
        Cursor.Visible = !captured || !lockAllowed;

        if (!GameSettings.isSteamDeck && !blocked)
        {
            if (EngineInput.GetMouseButton((int)MouseButton.Left))
            {
                input.SetInput(KeyInputNames.Mouse0, writeTime, frame, 1f, false);
            }
            if (held)
            {
                input.SetInput(KeyInputNames.Mouse1, writeTime, frame, 1f, false);
            }
        }

        float wheel = EngineInput.MouseScroll;
        if (wheel > 0f)
        {
            input.SetInput(KeyInputNames.ScrollUp, writeTime, frame, wheel, false);
        }
        else if (wheel < 0f)
        {
            input.SetInput(KeyInputNames.ScrollDn, writeTime, frame, -wheel, false);
        }

        WriteLook(input, held, blocked, inside, captured, dt, writeTime, frame);
    }

    private void WriteLook(InputManager input, bool held, bool blocked, bool inside, bool captured, float dt, float writeTime, int frame)
    {
        bool rightPress = held && !rightMouseWasHeld && !(active || GameSettings.isSteamDeck);
        rightMouseWasHeld = held;
        bool lockChanged = Cursor.Locked != lastCursorLockState;
        if (lockChanged)
        {
            lastCursorLockState = Cursor.Locked;
            suppressNextMouseLookDelta = true;
        }
        if ((!inside && Cursor.Visible) || blocked || !captured)
        {
            suppressNextMouseLookDelta = true;
            return;
        }
        if (lockChanged || rightPress || suppressNextMouseLookDelta)
        {
            // The first movement after a capture or a lock change is the jump to the new state, not a look.
            suppressNextMouseLookDelta = false;
            return;
        }
        float scale = MouseLookReferenceFrameTime / MathF.Max(dt, MinimumMouseSampleTime);
        Vector2 delta = EngineInput.MouseAxis;
        float x = delta.X * scale;
        float y = delta.Y * scale;
        if (x > 0f)
        {
            input.SetInput(KeyInputNames.AimRt, writeTime, frame, x, false);
        }
        else if (x < 0f)
        {
            input.SetInput(KeyInputNames.AimLt, writeTime, frame, -x, false);
        }
        if (y > 0f)
        {
            input.SetInput(KeyInputNames.AimUp, writeTime, frame, y, false);
        }
        else if (y < 0f)
        {
            input.SetInput(KeyInputNames.AimDn, writeTime, frame, -y, false);
        }
    }

    /// <inheritdoc />
    protected override void Awake() => EasyInput.Player(easy_input_player).ResetInputs();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        ResetCapture();
        lastCursorLockState = Cursor.Locked;
        Application.FocusChanged += OnFocusChanged;
        Application.PauseChanged += OnPauseChanged;
        EasyInput.AddListener(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        EasyInput.RemoveListener(this);
        Application.FocusChanged -= OnFocusChanged;
        Application.PauseChanged -= OnPauseChanged;
        ResetCapture();
        ReleaseCursor();
    }

    private void ResetCapture()
    {
        captureState.Reset();
        rightMouseWasHeld = false;
        suppressNextMouseLookDelta = true;
    }

    private void OnFocusChanged(bool focused)
    {
        if (focused)
        {
            suppressNextMouseLookDelta = true;
        }
        else
        {
            LoseMouse();
        }
    }

    private void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            applicationPaused = true;
            LoseMouse();
        }
        else
        {
            applicationPaused = false;
            suppressNextMouseLookDelta = true;
        }
    }

    private void LoseMouse()
    {
        rightMouseWasHeld = false;
        captureState.CancelUntilRelease();
        suppressNextMouseLookDelta = true;
        ReleaseCursor();
    }
}
