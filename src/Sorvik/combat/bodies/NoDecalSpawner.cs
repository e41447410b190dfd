using Sorvik.Engine.Core;

namespace Sorvik.Combat.Bodies;

/// <summary>Marks a body part (or a worn or carried part) that never carries wound decals.</summary>
public sealed class NoDecalSpawner : Component
{
}
