using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>Platforms a settings page or page button is shown on, as flags.</summary>
[Flags]
public enum Platform_Enum
{
    None = 0,
    PC = 1,
    Mobile = 2,
    SteamDeck = 4,
    Console = 8,
    WebGL = 16,
}

/// <summary>A settings page or page button and the platforms it is shown on.</summary>
public sealed class platform_gameObjectOption
{
    /// <summary>Platforms it is shown on.</summary>
    public Platform_Enum platformMask;

    /// <summary>The page or button object.</summary>
    public SceneObject? go;

    /// <summary>Creates an option for <paramref name="target"/> shown on <paramref name="mask"/>.</summary>
    public platform_gameObjectOption(Platform_Enum mask, SceneObject? target)
    {
        platformMask = mask;
        go = target;
    }
}
