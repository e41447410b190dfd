using Sorvik.Engine.Hosting;
using Sorvik.Engine.Rendering;
using Sorvik.Graphics.Lod;

namespace Sorvik.App;

/// <summary>
/// The level-of-detail fields of the run report: "lodLevels" (evaluation roots per applied level, "-1" for roots
/// not switched yet), "lodEvaluations" (the most level choices made in one frame) and "trianglesDrawn" (triangles
/// of the last frame drawn; without a renderer, those of the main camera's view as the batcher gathers it).
/// </summary>
public static class LodReport
{
    private static readonly RenderBatcher headlessBatcher = new();

    /// <summary>Registers the fields. Called at boot.</summary>
    public static void Register()
    {
        HostReport.Register("lodLevels", static () => AutomaticLOD.CountRootsPerLevel());
        HostReport.Register("lodEvaluations", static () => AutomaticLOD.PeakEvaluationsPerFrame);
        HostReport.Register("trianglesDrawn", static () => TrianglesDrawn());
    }

    private static long TrianglesDrawn()
    {
        if (RenderStats.HasRendererCounts)
        {
            return RenderStats.TrianglesDrawn;
        }
        var camera = Camera.Main;
        if (camera is null || !camera)
        {
            return 0;
        }
        headlessBatcher.Build(camera);
        return RenderStats.CountBatches(headlessBatcher);
    }
}
