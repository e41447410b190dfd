using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public abstract class WeaponWornAttachment : Component
{
    public SceneObject? wornVisual;
}
