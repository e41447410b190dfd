using Sorvik.Engine.Hosting;
using Sorvik.Graphics.Lod;

namespace Sorvik.App;

/// <summary>
/// The level-of-detail camera warm-up's field of the run report: "prewarm", the statistics of the current or last
/// warm-up (its ticket, the roots examined, its candidates and the required ones, those processed, the levels it
/// changed, its slices, the frames of its begin, readiness, commit and end, whether it was committed, completed or
/// cancelled, and the milliseconds of its selection and evaluations).
/// </summary>
public static class LodPrewarmReport
{
    /// <summary>Registers the field. Called at boot.</summary>
    public static void Register() => HostReport.Register("prewarm", static () => Describe(AutomaticLOD.GetCameraPrewarmStats()));

    /// <summary>The statistics as report fields.</summary>
    public static Dictionary<string, object> Describe(CameraPrewarmStats s) => new(StringComparer.Ordinal)
    {
        ["ticket"] = s.ticket,
        ["examined"] = s.examined,
        ["candidates"] = s.candidates,
        ["required"] = s.required,
        ["processed"] = s.processed,
        ["lodChanges"] = s.lodChanges,
        ["slices"] = s.slices,
        ["requestFrame"] = s.requestFrame,
        ["framesToReady"] = s.framesToReady,
        ["commitFrame"] = s.commitFrame,
        ["endFrame"] = s.endFrame,
        ["committed"] = s.committed,
        ["completed"] = s.completed,
        ["cancelled"] = s.cancelled,
        ["selectionMilliseconds"] = Math.Round(s.selectionMilliseconds, 3),
        ["evaluationMilliseconds"] = Math.Round(s.evaluationMilliseconds, 3),
    };
}
