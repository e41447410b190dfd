using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Marks the scene object of the time-scale controls: when created it registers that object with the time
/// controller, which hides the controls on every level load and shows them in battle.
/// </summary>
public class TimeCanvasSetter : Component
{
    protected override void Awake()
    {
        var controller = TimeSettings.instance;
        if (controller != null)
        {
            controller!.timeScaleUI = SceneObject;
        }
    }
}
