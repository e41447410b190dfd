using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>A button's switch of objects: <see cref="OnClick"/> hides <see cref="DisableOnClick"/>, then shows <see cref="EnableOnClick"/>.</summary>
public sealed class OnClickEnableDisable : Component
{
    /// <summary>Objects shown by a click.</summary>
    public List<SceneObject?> EnableOnClick = new();

    /// <summary>Objects hidden by a click.</summary>
    public List<SceneObject?> DisableOnClick = new();

    /// <summary>The button's action; missing entries are skipped.</summary>
    public void OnClick()
    {
        ObjectSwitch.SetAll(DisableOnClick, false);
        ObjectSwitch.SetAll(EnableOnClick, true);
    }
}

/// <summary>Shows or hides every existing object of a list.</summary>
internal static class ObjectSwitch
{
    public static void SetAll(List<SceneObject?> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o != null && !o!.IsDestroyed)
            {
                o.SetActive(active);
            }
        }
    }
}
