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
