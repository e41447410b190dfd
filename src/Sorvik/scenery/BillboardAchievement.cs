using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// Marks a billboard. Its panels split into loose panels whatever their surface (<see cref="SceneryDebris.CanSplitPanel"/>);
/// the marker has no behaviour of its own.
/// </summary>
public sealed class BillboardAchievement : Component
{
}
