using Sorvik.Engine.Core;

namespace Sorvik.Ai;

/// <summary>Marks an authored sensor object; it holds nothing and does nothing.</summary>
public sealed class AiSensor : Component
{
}
