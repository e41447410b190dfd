using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Hud;

/// <summary>
/// Pulses an image between two colours on the unscaled clock (so it keeps pulsing while the game is paused):
/// the blend runs up to 1, turns, runs down to 0 and turns again, <see cref="pulse_speed"/> per second.
/// </summary>
public sealed class ColorPulse : Component
{
    /// <summary>The image coloured.</summary>
    public Image? img;

    /// <summary>Colour at blend 0.</summary>
    public Color c0 = Color.White;

    /// <summary>Colour at blend 1.</summary>
    public Color c1 = Color.White;

    /// <summary>Blend per second. Default 1.</summary>
    public float pulse_speed = 1f;

    /// <summary>Direction of the blend, +1 or −1.</summary>
    public float dir = 1f;

    /// <summary>The blend, 0 to 1.</summary>
    public float lerp_amt;

    protected override void Update() => Step(Time.UnscaledDeltaTime);

    /// <summary>Advances the pulse by <paramref name="unscaledDeltaTime"/> seconds and colours the image.</summary>
    public void Step(float unscaledDeltaTime)
    {
        lerp_amt += unscaledDeltaTime * dir * pulse_speed;
        if (lerp_amt > 1f)
        {
            lerp_amt = 1f;
            dir = -1f;
        }
        else if (lerp_amt <= 0f)
        {
            lerp_amt = 0f;
            dir = 1f;
        }
        if (img != null)
        {
            img!.Color = Color.Lerp(c0, c1, Math.Clamp(lerp_amt, 0f, 1f));
        }
    }
}
