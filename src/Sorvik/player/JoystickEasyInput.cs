using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>What an on-screen stick drives.</summary>
public enum JoyStickTypeEI
{
    None = 0,
    View = 1,
    Walk = 2,
}

/// <summary>An on-screen touch stick. The pointer-over-interface test skips an idle look stick.</summary>
public class JoystickEasyInput : Component
{
    /// <summary>True while the stick is being held.</summary>
    public bool isActive;

    /// <summary>What the stick drives. Default <see cref="JoyStickTypeEI.None"/>.</summary>
    public JoyStickTypeEI joyType;
}
