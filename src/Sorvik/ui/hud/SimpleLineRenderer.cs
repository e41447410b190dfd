using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;

namespace Sorvik.UI.Hud;

/// <summary>A two-point line between two transforms, refreshed every frame.</summary>
public sealed class SimpleLineRenderer : Component
{
    /// <summary>The line's first end.</summary>
    public Transform? start;

    /// <summary>The line's second end.</summary>
    public Transform? end;

    /// <summary>The line drawn.</summary>
    public LineRenderer? lr;

    protected override void Update()
    {
        if (lr == null)
        {
            return;
        }
        if (lr!.PositionCount < 2)
        {
            lr.PositionCount = 2;
        }
        if (start != null)
        {
            lr.SetPosition(0, start!.Position);
        }
        if (end != null)
        {
            lr.SetPosition(1, end!.Position);
        }
    }
}
