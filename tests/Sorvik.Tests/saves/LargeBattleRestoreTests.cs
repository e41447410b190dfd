using System.Globalization;
using System.Text;
using Sorvik.App;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Tests.TestSupport;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>A battle of thousands of units restored through the command line's path, as the benchmark runs it.</summary>
public sealed class LargeBattleRestoreTests : IDisposable
{
    private readonly TempDataFolder folder = new("sorvik-large-restore-");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TwoThousandUnitsComeBackWithTheirPosesAndLoadouts()
    {
        const int units = 2000;
        var text = new StringBuilder();
        for (int i = 0; i < units; i++)
        {
            int team = i % 2;
            float x = (i / 2 % 50 - 25) * 1.5f;
            float z = -62f + (team == 0 ? -4f - i / 100 * 1.5f : 4f + i / 100 * 1.5f);
            string rotation = team == 0 ? "0.70710677;0;0.70710677;0" : "0.70710677;0;-0.70710677;0";
            text.Append(CultureInfo.InvariantCulture, $"0;{x};-0.69;{z};{rotation};{team};{i % 3};1;{team + 1};1;0;0;0|");
        }
        File.WriteAllText(folder.File("battle.txt"), text.ToString());
        var expected = text.ToString().Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => Normal(SaveAI.ReadUnitRecord(r))).Order(StringComparer.Ordinal).ToArray();

        var host = new HeadlessHost(HostOptions.Parse([
            "--headless", "--map", "field", "--battle", folder.File("battle.txt"), "--until-scene", "5",
            "--frames-after-scene", (units + 200).ToString(CultureInfo.InvariantCulture), "--frames", "20000", "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(SorvikGame.Boot));

        Assert.True(SaveState.CanStartBattle);
        var placed = new List<SaveAI>();
        LoadedScenes.CollectComponents(placed, includeInactive: false);
        var restored = placed.Select(u => Normal(u.CaptureRecord())).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(units, restored.Length);
        Assert.Equal(expected, restored);
    }

    /// <summary>Pose (to the millimetre and a thousandth of a quaternion) and loadout of a record.</summary>
    private static string Normal(SavedUnitRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Position.X:F3} {r.Position.Y:F3} {r.Position.Z:F3} {r.Rotation.X:F3} {r.Rotation.Y:F3} {r.Rotation.Z:F3} {r.Rotation.W:F3} {r.Collection} {r.Skin} {r.Weapon} {r.Team}");
}
