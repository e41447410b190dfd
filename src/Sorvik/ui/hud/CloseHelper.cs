using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.UI.Hud;

/// <summary>Closes companion objects with its own object: disabled, it hides every existing object of <see cref="thingsToClose"/>.</summary>
public sealed class CloseHelper : Component
{
    /// <summary>The objects closed.</summary>
    public List<SceneObject?> thingsToClose = new();

    protected override void OnDisable()
    {
        for (int i = 0; i < thingsToClose.Count; i++)
        {
            var o = thingsToClose[i];
            if (o == null || o!.IsDestroyed)
            {
                continue;
            }
            try
            {
                o.SetActive(false);
            }
            catch (Exception e)
            {
                // One failing entry (a handler of its own disabling) must not keep the others open.
                Log.Warning($"CloseHelper on '{SceneObject.Name}' could not close '{o.Name}': {e.Message}");
            }
        }
    }
}
