using Sorvik.Engine.Core;

namespace Sorvik.UI;

/// <summary>A handheld interface marker that scenes carry; it has no fields or behaviour.</summary>
public class SteamDeckClickHandler : Component
{
}
