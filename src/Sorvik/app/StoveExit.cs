using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The delayed exit: once started, quits after <see cref="ExitTime"/> seconds of unscaled time.</summary>
public sealed class StoveExit : Component
{
    /// <summary>Seconds left before quitting. Default 5.</summary>
    public float ExitTime { get; set; } = 5f;

    /// <summary>The countdown runs.</summary>
    public bool ActivedStoveExit { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!ActivedStoveExit)
        {
            return;
        }
        if (ExitTime >= 0f)
        {
            ExitTime -= Time.UnscaledDeltaTime;
        }
        if (ExitTime < 0f)
        {
            Application.Quit();
        }
    }
}
