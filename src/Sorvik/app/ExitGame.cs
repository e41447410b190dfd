using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The exit button: quits, or hands over to the delayed exit of the distribution that asks for one.</summary>
public sealed class ExitGame : Component
{
    /// <summary>The setting that selects the delayed exit (above 0.1).</summary>
    public const string DelayedExitSetting = "stove_korea";

    /// <summary>Starts a <see cref="StoveExit"/> under this object's root when the delayed exit is selected; otherwise quits.</summary>
    public void ClickToExit()
    {
        if (GameSettings.TryGetValue(DelayedExitSetting, out float value) && value > 0.1f)
        {
            var delayed = SceneObject.Transform.Root.SceneObject.GetComponentInChildren<StoveExit>(includeInactive: true);
            if (delayed != null)
            {
                delayed.ActivedStoveExit = true;
                return;
            }
        }
        Application.Quit();
    }
}
