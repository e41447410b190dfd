using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// The on-screen frame-rate counter: counts frames over half a second of real time and shows the rate as
/// "60 FPS". Runs on real time, so it keeps counting while the game is paused.
/// </summary>
public class FPSCounter : Component
{
    /// <summary>Seconds of real time one reading spans. Default 0.5.</summary>
    public float interval = 0.5f;

    /// <summary>The label that shows the rate; defaults to a label on this object.</summary>
    public Label? text;

    private float windowStart = float.NaN;
    private int frames;
    private int shownRate = -1;

    /// <summary>The last measured rate, frames per second; -1 before the first reading.</summary>
    public int Rate => shownRate;

    protected override void OnEnable()
    {
        text ??= GetComponent<Label>();
        windowStart = float.NaN;
        frames = 0;
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        if (float.IsNaN(windowStart))
        {
            windowStart = now;
            frames = 0;
            return;
        }
        frames++;
        float elapsed = now - windowStart;
        if (elapsed < interval || elapsed <= 0f)
        {
            return;
        }
        int rate = (int)MathF.Round(frames / elapsed);
        windowStart = now;
        frames = 0;
        // PERF: the text is rebuilt only when the reading changes, at most twice a second.
        if (rate != shownRate)
        {
            shownRate = rate;
            if (text != null)
            {
                text!.Text = rate + " FPS";
            }
        }
    }
}
