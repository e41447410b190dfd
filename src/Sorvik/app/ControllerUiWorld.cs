using Sorvik.Core;

namespace Sorvik.App;

/// <summary>
/// The game's answers to the controller interface and the HUD: each part of this class implements one group of
/// <see cref="IControllerUiWorld"/> from the subsystem that owns it.
/// </summary>
internal sealed partial class ControllerUiWorld : IControllerUiWorld
{
}
