using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>Stub of the object switcher until it lands; only its hide list is read.</summary>
public sealed class OnClickEnableDisable : Component
{
    public List<SceneObject?> EnableOnClick = new();
    public List<SceneObject?> DisableOnClick = new();
}
