using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Core.Jobs;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Pathfinding;
using Sorvik.Navigation;

namespace Sorvik.Tests.Navigation;

// The agents' pose write-back on the workers against the same frames written one agent after another.
public sealed class PathAgentPoseTests : IDisposable
{
    public void Dispose()
    {
        PathAgentBase.WritePosesOnWorkers = true;
        Time.TimeScale = 1f;
        NavMesh.SetActive(null);
        EngineRuntime.Reset();
    }

    // Per frame and agent: the root's pose, a bone's world position and how far its change stamp lags the epoch.
    // A crowd is enough agents for the preparation to run on the workers too; some of its units are moved by the
    // game mid-walk (their agents must follow) and some report themselves out of sight (a slower rate class).
    private static List<string> Walk(bool onWorkers, bool oneBelowAParent, bool crowd)
    {
        EngineRuntime.Reset();
        Time.TimeScale = 1f;
        Sorvik.Core.GameState.DisableEditingMode();
        NavTestSupport.BakeRoomsAndActivate();
        PathAgentBase.WritePosesOnWorkers = onWorkers;
        var carrier = new SceneObject("Carrier").Transform;
        var agents = new List<PathAgent>();
        var bones = new List<Transform>();
        // More agents than one chunk of the batch holds: a grid in the left room, walking through the doorway.
        int count = crowd ? AgentWorld.InlineBelow + 18 : TransformRootWrites.RootsPerChunk + 6;
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"Unit{i}");
            if (oneBelowAParent && i == 3)
            {
                o.Transform.SetParent(carrier, worldPositionStays: false);
            }
            o.Transform.Position = crowd
                ? new Vector3(0.6f + i % 10 * 0.7f, 0, 0.6f + i / 10 * 0.72f)
                : new Vector3(1.5f + i % 4 * 1.5f, 0, 1.5f + i / 4 * 2.5f);
            var hips = new SceneObject("Hips").Transform;
            hips.SetParent(o.Transform, worldPositionStays: false);
            hips.LocalPosition = new Vector3(0, 1, 0);
            var hand = new SceneObject("Hand").Transform;
            hand.SetParent(hips, worldPositionStays: false);
            hand.LocalPosition = new Vector3(0.3f, 0.4f, 0.2f);
            bones.Add(hand);
            var agent = o.AddComponent<PathAgent>();
            if (crowd && i % 5 == 1)
            {
                agent.SetRateInputs(onScreen: false, team: 0, enemies: 0);
            }
            agents.Add(agent);
        }
        var starts = agents.Select(a => a.Transform.Position).ToList();
        var seen = new List<string>();
        bool apart = false, preparedApart = false;
        for (int frame = 0; frame < 90; frame++)
        {
            if (crowd && frame == 40)
            {
                for (int i = 0; i < agents.Count; i += 7)
                {
                    agents[i].Transform.Position += new Vector3(0, 0, 0.4f);
                }
            }
            if (frame == 2)
            {
                for (int i = 0; i < agents.Count; i++)
                {
                    agents[i].destination = new Vector3(12 + i % 3, 0, 4 + i % 5 * 2);
                }
            }
            FrameLoop.RunFrame(1f / 60f, (frame + 1) / 60f);
            apart |= PathAgentBase.LastPosesApart;
            preparedApart |= PathAgentBase.LastPreparedApart;
            seen.Add($"{frame} moving peak {PathAgentBase.MovingPeak}");
            for (int i = 0; i < agents.Count; i++)
            {
                var t = agents[i].Transform;
                // Every other frame, half the bones are read (their caches clean for the next walk).
                long lag = Transform.CurrentChangeEpoch - bones[i].ChangeStamp;
                var hand = (frame + i) % 2 == 0 ? bones[i].Position : default;
                seen.Add($"{frame} {i} {t.Position} {t.Rotation} {hand} {lag}");
            }
        }
        Assert.Equal(onWorkers && !oneBelowAParent && WorkerPool.MachineWorkers > 1, apart);
        Assert.Equal(onWorkers && !oneBelowAParent && crowd && WorkerPool.MachineWorkers > 1, preparedApart);
        // A crowd queues for the doorway: its front walks.
        Assert.True(crowd ? agents.Max(a => a.Transform.Position.X) > starts.Max(p => p.X) + 1f
            : agents.Average(a => a.Transform.Position.X) > starts.Average(p => p.X) + 1f, "the agents did not walk");
        return seen;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void PosesWrittenOnTheWorkersAreThePosesWrittenInOrder(bool oneBelowAParent, bool crowd)
    {
        var inOrder = Walk(onWorkers: false, oneBelowAParent, crowd);
        var onWorkers = Walk(onWorkers: true, oneBelowAParent, crowd);
        Assert.Equal(inOrder, onWorkers);
    }
}
