using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// The smoke battle tests/smoke/battle-town-indoors.txt on the town map: four riflemen of team 1 holding the inside
/// of two cottages, eight of team 2 free to move in the street. The defenders must be Stationary: a Guarding unit
/// with an enemy walks up to its guard distance (about 7 m for a rifle) toward it, which leads out of a 7 × 6 m
/// cottage, and the fight then happens in the street instead of inside.
/// </summary>
public sealed class TownIndoorsBattleFixtureTests
{
    private const float CottageHalfWidth = 3.5f, CottageHalfDepth = 3f, Wall = 0.25f;

    public TownIndoorsBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    [Fact]
    public void DefendersHoldTheInsideOfTheCottagesAndTheStreetTeamMoves()
    {
        string root = Path.GetDirectoryName(ContentFolder.Path)!;
        var units = BattleSaveText.SplitRecords(File.ReadAllText(Path.Combine(root, "tests/smoke/battle-town-indoors.txt")))
            .Select(SaveAI.ReadUnitRecord).ToList();
        var cottages = Cottages(Path.Combine(ContentFolder.Path, "maps/town.json"));

        var defenders = units.Where(u => u.Team == 1).ToList();
        var street = units.Where(u => u.Team == 2).ToList();
        Assert.Equal(4, defenders.Count);
        Assert.Equal(8, street.Count);
        Assert.All(defenders, u => Assert.Equal((int)AiEnums.WalkBehaviour.Stationary, u.Walk));
        Assert.All(street, u => Assert.Equal((int)AiEnums.WalkBehaviour.Moving, u.Walk));
        // Every defender stands inside a cottage's walls, two to a cottage; nobody of the street team does.
        var held = defenders.Select(u => cottages.FindIndex(c => Inside(c, u.Position))).ToList();
        Assert.DoesNotContain(-1, held);
        Assert.Equal(2, held.Distinct().Count());
        Assert.All(held.GroupBy(i => i), g => Assert.Equal(2, g.Count()));
        Assert.All(street, u => Assert.DoesNotContain(cottages, c => Inside(c, u.Position)));
    }

    private static List<(Vector2 Centre, float Yaw)> Cottages(string mapPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(mapPath));
        var list = new List<(Vector2, float)>();
        foreach (var prop in doc.RootElement.GetProperty("props").EnumerateArray())
        {
            if (prop.GetProperty("prop").GetString() != "house_cottage")
            {
                continue;
            }
            var p = prop.GetProperty("position");
            list.Add((new Vector2(p[0].GetSingle(), p[2].GetSingle()), prop.GetProperty("yaw").GetSingle()));
        }
        return list;
    }

    // Inside the walls: the point in the cottage's own frame lies within the inner faces of its walls.
    private static bool Inside((Vector2 Centre, float Yaw) cottage, Vector3 point)
    {
        float a = cottage.Yaw * MathF.PI / 180f;
        float dx = point.X - cottage.Centre.X, dz = point.Z - cottage.Centre.Y;
        float lx = dx * MathF.Cos(a) - dz * MathF.Sin(a), lz = dx * MathF.Sin(a) + dz * MathF.Cos(a);
        return MathF.Abs(lx) < CottageHalfWidth - Wall && MathF.Abs(lz) < CottageHalfDepth - Wall;
    }
}
