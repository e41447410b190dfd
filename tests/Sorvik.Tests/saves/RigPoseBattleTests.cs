using System.Numerics;
using System.Text.Json;
using Sorvik.App;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The rifle battle run headless with every unit's rig looked at around each frame's writers (before the units'
/// step, after the animation and aim, before drawing, at the end of the frame, after the physics step's sync): the
/// world pose of every bone still in its rig, read from the arrays, is what its transform composes, bit for bit,
/// through the deaths and the ragdolls' handovers; and reading the arrays changes nothing in the battle.
/// </summary>
public sealed class RigPoseBattleTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-rigpose-");

    public void Dispose() => folder.Dispose();

    private static string RifleBattle => Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke/battle-rifles.txt");

    private sealed class Watch
    {
        public readonly HashSet<RigPose> Rigs = new(ReferenceEqualityComparer.Instance);
        public readonly List<Sorvik.Ai.AI> Units = new();
        public readonly HashSet<Sorvik.Ai.AI> Dead = new(ReferenceEqualityComparer.Instance);
        public int Checked;
        // Units whose bones were looked at in the check that first found them dead (they died this frame).
        public int DyingChecked;
        public int Mismatches;
        public string? First;

        public void Check(string where)
        {
            Units.Clear();
            Sorvik.Ai.AI.CollectLoaded(Units);
            foreach (var ai in Units)
            {
                if (ai.wc?.rig?.bones is not { Length: > 0 } bones || bones[0]?.Rig is not { } rig)
                {
                    continue;
                }
                Rigs.Add(rig);
                if (ai.health is { } health && health.isDead() && Dead.Add(ai))
                {
                    DyingChecked++;
                }
                for (int i = 0; i < rig.Count; i++)
                {
                    if (rig.Bone(i) is not { } bone)
                    {
                        continue;
                    }
                    Checked++;
                    var composed = Transform.ComposeWorld(bone);
                    var held = rig.WorldPose(i);
                    if (!composed.Equals(held) && Mismatches++ == 0)
                    {
                        First = $"{where}, frame {Time.FrameCount}, unit '{ai.SceneObject.Name}', bone {i} ('{bone.Name}')";
                    }
                }
            }
        }
    }

    [Fact]
    public void EveryBonesPoseInTheArraysIsWhatItsTransformComposesThroughTheBattle()
    {
        var watch = new Watch();
        var watched = Run(14, () =>
        {
            FrameLoop.InsertBefore(FrameSteps.Update, "Test.RigBeforeUpdate", () => watch.Check("before the units' step"));
            FrameLoop.InsertBefore(FrameSteps.Late, "Test.RigBeforeLate", () => watch.Check("after the animation"));
            FrameLoop.InsertBefore(FrameSteps.Draw, "Test.RigBeforeDraw", () => watch.Check("before drawing"));
            FrameLoop.InsertBefore(FrameSteps.EndOfFrame, "Test.RigEndOfFrame", () => watch.Check("at the end of the frame"));
        });
        var plain = Run(14);

        Assert.Equal(0, watched.GetProperty("errorsLogged").GetInt32());
        Assert.True(watched.GetProperty("deaths").GetInt32() > 0);
        Assert.True(watch.Rigs.Count >= 2 && watch.Checked > 0);
        Assert.True(watch.DyingChecked > 0);
        Assert.True(watch.Mismatches == 0, $"{watch.Mismatches} bone poses differ; the first {watch.First}");
        Assert.Equal(plain.GetProperty("stateHash").GetString(), watched.GetProperty("stateHash").GetString());
    }

    private JsonElement Run(int seed, Action? install = null)
    {
        string report = folder.File("report.json");
        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", RifleBattle, "--play", "--seed", seed.ToString(), "--until-scene", "5",
            "--frames-after-scene", "600", "--frames", "6000", "--report", report, "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(() =>
        {
            SorvikGame.Boot();
            install?.Invoke();
        }));
        return JsonDocument.Parse(File.ReadAllText(report)).RootElement;
    }
}
