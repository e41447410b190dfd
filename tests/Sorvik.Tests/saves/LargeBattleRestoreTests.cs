using System.Globalization;
using System.Numerics;
using System.Text;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Hosting;
using Sorvik.Engine.Navigation;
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
        var saved = text.ToString().Split('|', StringSplitOptions.RemoveEmptyEntries).Select(SaveAI.ReadUnitRecord).ToArray();
        var expected = saved.Select(Loadout).Order(StringComparer.Ordinal).ToArray();

        var host = new HeadlessHost(GameCommandLine.Parse([
            "--headless", "--map", "field", "--battle", folder.File("battle.txt"), "--until-scene", "5",
            "--frames-after-scene", (units + 200).ToString(CultureInfo.InvariantCulture), "--frames", "20000", "--data-dir", folder.Path,
        ]));
        Assert.Equal(0, host.Run(SorvikGame.Boot));

        Assert.True(SaveState.CanStartBattle);
        var placed = new List<SaveAI>();
        LoadedScenes.CollectComponents(placed, includeInactive: false);
        var records = placed.Select(u => u.CaptureRecord()).ToArray();
        Assert.Equal(units, records.Length);
        Assert.Equal(expected, records.Select(Loadout).Order(StringComparer.Ordinal).ToArray());
        // Each unit stands where it was saved, settled onto the navigation mesh by its path agent: never further
        // than a path's snapping reach across the ground, nor far in height (every record was saved at one height).
        foreach (var r in records)
        {
            float nearest = saved.Min(s => Vector2.Distance(new(s.Position.X, s.Position.Z), new(r.Position.X, r.Position.Z)));
            Assert.True(nearest <= NavQuery.SnapDistance, $"a unit stands {nearest:F2} m from every saved position, at {r.Position}");
            Assert.InRange(r.Position.Y, -0.69f - NavQuery.SnapDistance, -0.69f + NavQuery.SnapDistance);
        }
    }

    /// <summary>Rotation (to a thousandth of a quaternion) and loadout of a record.</summary>
    private static string Loadout(SavedUnitRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Rotation.X:F3} {r.Rotation.Y:F3} {r.Rotation.Z:F3} {r.Rotation.W:F3} {r.Collection} {r.Skin} {r.Weapon} {r.Team}");
}
