using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// Who a hit is attributed to, for the kill record. Accepted by the dispatch entry points and carried along;
/// the dispatch itself does not read it.
/// </summary>
public struct SorvikActionContext
{
    /// <summary>The root of whoever acted (the shooter), or none.</summary>
    public Transform? actor;
}
