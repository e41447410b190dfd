using Sorvik.Engine.Core;

namespace Sorvik.Scenery.Soft;

/// <summary>Liquid running out of a holed barrel. Least form until liquids leak: it has no streams and moves none.</summary>
public sealed class SceneryLiquidLeak : Component
{
    /// <summary>Moves this leak and its running streams to <paramref name="piece"/>, keeping their world placement. Moves nothing yet.</summary>
    public void TransferTo(Transform piece)
    {
    }
}
