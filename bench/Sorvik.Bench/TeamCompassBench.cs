using System.Diagnostics;
using System.Numerics;
using Sorvik.Ai;
using Sorvik.Ai.Hud;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Bench;

/// <summary>
/// The HUD's team compasses: six teams of 170 target points each (two large dense teams, two spread ones that
/// point at their nearest member, two mixed), their counters in the battle HUD, a camera that turns and walks
/// every frame, and the members drifting. Figures: the late step's milliseconds per frame (only the compasses
/// run there), median, 95th percentile and mean, and the bytes allocated per frame.
/// </summary>
internal static class TeamCompassBench
{
    private const int Teams = 6;
    private const int PerTeam = 170;
    private const int WarmupFrames = 60;
    private const int Frames = 600;
    private const float Step = 1f / 60f;

    private static readonly AiEnums.Team[] teams =
    [
        AiEnums.Team.Team1, AiEnums.Team.Team2, AiEnums.Team.Team3,
        AiEnums.Team.Team4, AiEnums.Team.Team5, AiEnums.Team.Team6,
    ];

    private static float clock;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            clock = 0f;
            AiRegister.Build(new SceneObject("StartupSettings"));
            RunFrames(1, null);
            TeamCounterHud.Build(UIBuilder.Canvas("Hud").Transform);
            var members = new List<Transform>(Teams * PerTeam);
            for (int t = 0; t < Teams; t++)
            {
                // Dense teams stand 2 m apart; spread ones 14 m apart, so no two share a cell.
                float spacing = t % 3 == 0 ? 2f : t % 3 == 1 ? 14f : 6f;
                for (int i = 0; i < PerTeam; i++)
                {
                    var o = new SceneObject("Member");
                    o.Transform.Position = new Vector3(t * 200f - 500f + i % 13 * spacing, 0f, 150f + i / 13 * spacing);
                    o.AddComponent<TargetPoint>().team = teams[t];
                    members.Add(o.Transform);
                }
            }
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            var timing = new Stopwatch();
            FrameLoop.InsertBefore(FrameSteps.Late, "bench.late-start", timing.Restart);
            FrameLoop.InsertAfter(FrameSteps.Late, "bench.late-end", timing.Stop);
            RunFrames(WarmupFrames, () => Move(camera, members));

            var samples = new List<double>(Frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            RunFrames(Frames, () =>
            {
                samples.Add(timing.Elapsed.TotalMilliseconds);
                Move(camera, members);
            });
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var (median, p95) = Report.Spread(samples);
            report.Add("compasses", AiRegister.team_counter.Count, "count");
            report.Add("target_points", members.Count, "count");
            report.Add("compass_ms_median", median, "ms");
            report.Add("compass_ms_p95", p95, "ms");
            // Every compass recomputes its focus four times a second, on the same frames: the mean spreads that cost.
            report.Add("compass_ms_mean", samples.Average(), "ms");
            report.Add("allocated_bytes_per_frame", allocated / (double)Frames, "bytes");
        });
    }

    private static void Move(Camera camera, List<Transform> members)
    {
        float t = clock;
        camera.Transform.SetPositionAndRotation(
            new Vector3(MathF.Sin(t * 0.3f) * 80f, 30f, MathF.Cos(t * 0.2f) * 40f),
            Quaternion.CreateFromYawPitchRoll(t * 0.7f, 0.3f, 0f));
        // A slice of the members drifts each frame, as walking units do.
        int start = (int)(t * 60f) % 17;
        for (int i = start; i < members.Count; i += 17)
        {
            var p = members[i].Position;
            members[i].Position = p + new Vector3(MathF.Sin(t + i) * 0.05f, 0f, 0.05f);
        }
    }

    private static void RunFrames(int frames, Action? afterFrame)
    {
        for (int i = 0; i < frames; i++)
        {
            clock += Step;
            FrameLoop.RunFrame(Step, clock);
            afterFrame?.Invoke();
        }
    }
}
