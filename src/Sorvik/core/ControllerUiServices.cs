using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What the controller interface and the HUD (the arbiter, the focus engine, the handheld overlay and its prompts,
/// the HUD visibility states) ask of the subsystems above them: the editor's tools and picker, the play button,
/// the player's cameras and soldier, the cinematic director, the weapons and the level loader. The game connects
/// its one implementation when its assembly loads; until then, and in tests that do not set one, every answer is
/// the one of a scene with no map loaded (nothing selected, nothing controlled, no director).
/// Main thread only.
/// </summary>
public static class ControllerUiServices
{
    private static readonly IControllerUiWorld unconnected = new Unconnected();

    /// <summary>The connected implementation, or the answers of an empty scene.</summary>
    public static IControllerUiWorld World { get; private set; } = unconnected;

    /// <summary>Connects <paramref name="world"/>; null goes back to the empty-scene answers.</summary>
    public static void Connect(IControllerUiWorld? world) => World = world ?? unconnected;

    private sealed class Unconnected : IControllerUiWorld
    {
    }
}

/// <summary>
/// The services of <see cref="ControllerUiServices"/>. Declared in parts, one file per group of services; every
/// member has a body that answers as an empty scene does, so an implementation overrides what it provides.
/// </summary>
public partial interface IControllerUiWorld
{
}
