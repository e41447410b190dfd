using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The settings switch of the on-screen frame-rate counter. Its label reads "$$show_fps: " and "$$on" or
/// "$$off" (localised by the label's companion).
/// </summary>
public class FPSEnable : Component
{
    /// <summary>Key of the switch's caption.</summary>
    public const string CaptionKey = "$$show_fps";

    /// <summary>The switch's label; defaults to the first label on this object or below it.</summary>
    public Label? txt;

    /// <summary>The label text for a counter state.</summary>
    public static string LabelFor(bool shown) => CaptionKey + ": " + (shown ? "$$on" : "$$off");

    /// <summary>Hides the counter when it shows, else shows it; then relabels (bound to the switch).</summary>
    public void ToggleFPS()
    {
        // Without a counter in the scene the remembered choice is what the player toggles.
        if (FPS.IsShowing)
        {
            FPS.Close();
        }
        else
        {
            FPS.Show();
        }
        Refresh();
    }

    protected override void OnEnable()
    {
        txt ??= GetComponentInChildren<Label>(includeInactive: true);
        Refresh();
    }

    private void Refresh()
    {
        if (txt != null)
        {
            txt!.Text = LabelFor(FPS.IsShowing);
        }
    }
}
