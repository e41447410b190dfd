using Sorvik.Engine.Core;

namespace Sorvik.UI.Controller;

/// <summary>Stub of the focus frame component until it lands; only its decoration object is read.</summary>
public sealed class ControllerFocusIndicator : Component
{
    public SceneObject? frame;
}
