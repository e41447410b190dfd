using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The settings stepper of the frame-rate limit ("fpsLimit"): buttons step it by 5 between 5 and 240 and the
/// label shows it as "60 FPS". The engine's target frame rate follows the setting.
/// </summary>
public class FPSLimit : Component
{
    /// <summary>Setting that holds the limit, frames per second.</summary>
    public const string Setting = "fpsLimit";

    /// <summary>Step of one button press, frames per second.</summary>
    public const int Step = 5;

    /// <summary>The limit is not raised from this value or above.</summary>
    public const int Highest = 240;

    /// <summary>The limit is not lowered from this value or below.</summary>
    public const int Lowest = 5;

    /// <summary>The stepper's label.</summary>
    public Label? t;

    /// <summary>The limit as last read, frames per second.</summary>
    public int current_fps;

    /// <summary>Raises the limit by 5 when it is below 240 (bound to a button). The value is not rounded to a multiple of 5.</summary>
    public void inc_limit()
    {
        if (current_fps < Highest)
        {
            GameSettings.SetValue(Setting, current_fps + Step);
            Refresh();
        }
    }

    /// <summary>Lowers the limit by 5 when it is above 5 (bound to a button).</summary>
    public void decrease_limit()
    {
        if (current_fps > Lowest)
        {
            GameSettings.SetValue(Setting, current_fps - Step);
            Refresh();
        }
    }

    /// <summary>Reads the limit again, applies it as the target frame rate and shows it.</summary>
    public void Refresh()
    {
        current_fps = (int)GameSettings.GetValue(Setting);
        Application.TargetFrameRate = current_fps;
        if (t != null)
        {
            t!.Text = current_fps + " FPS";
        }
    }

    protected override void Start() => Refresh();
}
