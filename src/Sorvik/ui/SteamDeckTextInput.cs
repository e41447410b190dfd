using Sorvik.Engine.Core;

namespace Sorvik.UI;

/// <summary>
/// The handheld controller arbiter: decides each frame who owns the controller and publishes the outcome.
/// For now only the queries other subsystems already read exist.
/// </summary>
public class SteamDeckTextInput : Component
{
    /// <summary>
    /// True on a handheld PC while the world spawn catalogue is open and owns the controller. Always false until
    /// the handheld overlay exists.
    /// </summary>
    public static bool WorldCatalogueActive => false;
}
