using Sorvik.Engine.Core;

namespace Sorvik.Graphics.Quality;

/// <summary>A marker component with no data and no behaviour.</summary>
public sealed class LODHelper : Component
{
}
