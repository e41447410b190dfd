using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.UI.Controller;

/// <summary>
/// Gives a composite control (a value with a back and a forward arrow, a cycling button) a
/// <see cref="previous"/> and a <see cref="next"/> action the controller's shoulders or stick can trigger while
/// the control, or a control inside it, is selected.
/// </summary>
public sealed class ControllerValueSelector : Component
{
    /// <summary>Steps the value back. Created empty.</summary>
    public readonly UIEvent previous = new();

    /// <summary>Steps the value forward. Created empty.</summary>
    public readonly UIEvent next = new();

    /// <summary>
    /// Steps the value selector nearest to <paramref name="selected"/> (on it or its ancestors, active and enabled):
    /// <see cref="previous"/> for a negative <paramref name="direction"/>, <see cref="next"/> for a positive one.
    /// False, doing nothing, when <paramref name="selected"/> is missing, inactive or not interactable, the direction
    /// is 0, or no such selector exists.
    /// </summary>
    public static bool Step(Selectable? selected, int direction)
    {
        if (selected == null || direction == 0 || !selected!.SceneObject.ActiveInHierarchy || !selected.IsInteractable())
        {
            return false;
        }
        for (var t = selected.Transform; t is not null; t = t.Parent)
        {
            var selector = t.SceneObject.GetComponent<ControllerValueSelector>();
            if (selector != null && selector!.IsActiveAndEnabled)
            {
                (direction < 0 ? selector.previous : selector.next).Invoke();
                return true;
            }
        }
        return false;
    }
}
