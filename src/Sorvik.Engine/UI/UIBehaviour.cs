using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// Base of every interface component. Each one lives on an object with a <see cref="UI.UIRect"/>, added on
/// first use, so a component can be configured right after it is added. Enabling or disabling any of them
/// schedules a new layout pass. Derived types that override <see cref="OnEnable"/> or
/// <see cref="OnDisable"/> call the base.
/// </summary>
public abstract class UIBehaviour : Component
{
    private UIRect? rect;

    /// <summary>The rectangle of this component's object (created on first use).</summary>
    public UIRect UIRect
    {
        get
        {
            if (rect is null || rect.IsDestroyed)
            {
                rect = SceneObject.GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
            }
            return rect;
        }
    }

    /// <summary>The nearest enabled canvas at or above this object, or null.</summary>
    public Canvas? Canvas => Canvas.FindFor(Transform);

    protected override void OnEnable() => UISystem.MarkLayoutDirty();

    protected override void OnDisable() => UISystem.MarkLayoutDirty();
}
