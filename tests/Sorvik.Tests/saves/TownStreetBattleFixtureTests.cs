using System.Numerics;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>
/// Two smoke battles on the town map, written here; each test checks the committed file is exactly that.
/// tests/smoke/battle-town-blasts.txt: six RPG-7 gunners, six grenadiers and four flamethrowers of team 1 in four
/// ranks on the main street, coming north against twelve riflemen of team 2 holding the central crossroads; and
/// four grenadiers and two flamethrowers on the street south of the park, and three RPG-7 gunners at its south
/// edge, against five riflemen sheltering behind the park's column and statue; at each end of the cross street three
/// RPG-7 gunners against four riflemen in a shop's street door; and one rifleman by a cottage's sofa.
/// tests/smoke/battle-town-doors.txt: six riflemen of team 2 inside two cottages, three to each, and six swordsmen
/// of team 1 across the street from their front doors. The riflemen guard: they walk out through the doorways to
/// their guard distance of the swordsmen, who run in at them, so both sides pass the doors. Run with SORVIK_WRITE_FIXTURES=1 to
/// rewrite them.
/// </summary>
public sealed class TownStreetBattleFixtureTests
{
    private const float CottageHalfWidth = 3.5f, CottageHalfDepth = 3f, Wall = 0.25f, RoadHalf = 5f, Pavement = 3f;

    private static readonly BattleFormation.Loadout Rpg = BattleFormation.Explosives[0], Grenadier = BattleFormation.Explosives[1];
    private static readonly BattleFormation.Loadout Flamer = new(4, 0, "flamethrower");
    private static readonly Quaternion North = Quaternion.Identity, South = new(0f, 1f, 0f, 0f);

    // The two cottages on the south side of the street at z = -40, west of the main street, fronts to the north.
    private static readonly Vector2[] HeldCottages = [new(-26.48664f, -52.2f), new(-17.76596f, -52.2f)];

    public TownStreetBattleFixtureTests()
    {
        EngineRuntime.Reset();
    }

    public static TheoryData<string> Battles => new() { "battle-town-blasts.txt", "battle-town-doors.txt" };

    [Theory]
    [MemberData(nameof(Battles))]
    public void TheCommittedBattleIsWhatThisWriterWrites(string file)
    {
        string text = file == "battle-town-blasts.txt" ? Blasts() : Doors();
        string path = Path.Combine(Path.GetDirectoryName(ContentFolder.Path)!, "tests/smoke", file);
        if (Environment.GetEnvironmentVariable("SORVIK_WRITE_FIXTURES") == "1")
        {
            File.WriteAllText(path, text);
        }
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void TheBlastColumnComesUpTheMainStreetAtTheCrossroadsItsRiflemenHold()
    {
        var units = BattleSaveText.SplitRecords(Blasts()).Select(SaveAI.ReadUnitRecord).ToList();
        // The park's squads stand east of the main street, the door fights at the cross street's two ends, the blast
        // column and the crossroads' riflemen about the main street, and one rifleman keeps to a cottage's sofa.
        bool park(SavedUnitRecord u) => u.Position.X is > 15f and < 45f;
        bool door(SavedUnitRecord u) => MathF.Abs(u.Position.X) > 45f;
        bool sofa(SavedUnitRecord u) => Vector2.Distance(new(u.Position.X, u.Position.Z), new(12.45f, -10.8f)) < 0.01f;
        Assert.Single(units, sofa);
        var column = units.Where(u => u.Team == 1 && !park(u) && !door(u)).ToList();
        var holders = units.Where(u => u.Team == 2 && !park(u) && !door(u) && !sofa(u)).ToList();
        Assert.Equal(16, column.Count);
        Assert.Equal(6, column.Count(u => Is(u, Rpg)));
        Assert.Equal(6, column.Count(u => Is(u, Grenadier)));
        Assert.Equal(4, column.Count(u => Is(u, Flamer)));
        Assert.Equal(12, holders.Count);
        Assert.All(holders, u => Assert.True(Is(u, BattleFormation.Rifles[0])));
        // The park's riflemen stand at the column (20, 20) and the statue (29, 20), on their far side from the squad
        // on the street at z = -2 that comes at them.
        var sheltering = units.Where(u => u.Team == 2 && park(u)).ToList();
        var squad = units.Where(u => u.Team == 1 && park(u) && u.Position.Z < 0f).ToList();
        var gunners = units.Where(u => u.Team == 1 && park(u) && u.Position.Z > 0f).ToList();
        Assert.Equal(5, sheltering.Count);
        Assert.All(sheltering, u => Assert.InRange(u.Position.Z, 21f, 25f));
        Assert.Equal(4, squad.Count(u => Is(u, Grenadier)));
        Assert.Equal(2, squad.Count(u => Is(u, Flamer)));
        Assert.All(squad, u => Assert.Equal(-2f, u.Position.Z));
        // Three RPG-7 gunners hold the park's south edge, 16 to 18 m short of the column and the statue.
        Assert.Equal(3, gunners.Count);
        Assert.All(gunners, u =>
        {
            Assert.True(Is(u, Rpg));
            Assert.Equal((int)AiEnums.WalkBehaviour.Stationary, u.Walk);
            Assert.InRange(20f - u.Position.Z, 15f, 18f);
        });
        // Each shop door fight: four riflemen within 1.8 m of the door's hinge, three RPG-7 gunners 13 to 17 m off
        // across the street, all standing.
        (float X, float Z)[] hinges = [(-62.07f, -9.33f), (56.39f, 9.33f)];
        foreach (var (hx, hz) in hinges)
        {
            var near = units.Where(u => door(u) && MathF.Sign(u.Position.X) == MathF.Sign(hx)).ToList();
            var riflemen = near.Where(u => u.Team == 2).ToList();
            var rockets = near.Where(u => u.Team == 1).ToList();
            Assert.Equal(4, riflemen.Count);
            Assert.All(riflemen, u => Assert.True(Vector2.Distance(new(u.Position.X, u.Position.Z), new(hx, hz)) < 1.8f, $"{u.Position}"));
            Assert.Equal(3, rockets.Count);
            Assert.All(rockets, u =>
            {
                Assert.True(Is(u, Rpg));
                Assert.InRange(Vector2.Distance(new(u.Position.X, u.Position.Z), new(hx, hz)), 13f, 17f);
            });
            Assert.All(near, u => Assert.Equal((int)AiEnums.WalkBehaviour.Stationary, u.Walk));
        }
        // The column stands on the asphalt of the main street, south of the crossroads at z = -40, and moves: it
        // comes up past the market stalls before it reaches the central crossroads.
        Assert.All(column, u =>
        {
            Assert.InRange(u.Position.X, -RoadHalf + 1f, RoadHalf - 1f);
            Assert.InRange(u.Position.Z, -60f, -45f);
            Assert.Equal((int)AiEnums.WalkBehaviour.Moving, u.Walk);
        });
        // The riflemen stay where they stand round the central crossroads, in the street, a few metres apart.
        Assert.All(holders, u =>
        {
            Assert.True(new Vector2(u.Position.X, u.Position.Z).Length() < 18f, $"{u.Position}");
            Assert.True(MathF.Min(MathF.Abs(u.Position.X), MathF.Abs(u.Position.Z)) < RoadHalf + Pavement, $"{u.Position} is off the street");
            Assert.True(holders.All(o => o.Equals(u) || Vector3.Distance(o.Position, u.Position) > 2.5f), $"{u.Position} is crowded");
            Assert.Equal((int)AiEnums.WalkBehaviour.Stationary, u.Walk);
        });
    }

    [Fact]
    public void RiflemenHoldTwoCottagesAndTheSwordsmenFaceTheirDoorsAcrossTheStreet()
    {
        var units = BattleSaveText.SplitRecords(Doors()).Select(SaveAI.ReadUnitRecord).ToList();
        var cottages = Cottages();
        Assert.All(HeldCottages, c => Assert.Contains(cottages, k => Vector2.Distance(k.Centre, c) < 0.01f && k.Yaw == 0f));
        var riflemen = units.Where(u => u.Team == 2).ToList();
        var swordsmen = units.Where(u => u.Team == 1).ToList();
        Assert.Equal(6, riflemen.Count);
        Assert.Equal(6, swordsmen.Count);
        Assert.All(swordsmen, u => Assert.True(Is(u, BattleFormation.Swordsmen[0])));
        Assert.All(riflemen, u => Assert.Equal((int)AiEnums.WalkBehaviour.Guarding, u.Walk));
        var held = riflemen.Select(u => cottages.FindIndex(c => Inside(c, u.Position))).ToList();
        Assert.DoesNotContain(-1, held);
        Assert.All(held.GroupBy(i => i), g => Assert.Equal(3, g.Count()));
        Assert.Equal(2, held.Distinct().Count());
        // The swordsmen stand north of the road at z = -40, none in a house, and must come through a door to fight.
        Assert.All(swordsmen, u =>
        {
            Assert.InRange(u.Position.Z, -35f, -32f);
            Assert.DoesNotContain(cottages, c => Inside(c, u.Position));
            Assert.Equal((int)AiEnums.WalkBehaviour.Moving, u.Walk);
        });
    }

    private static bool Is(SavedUnitRecord u, BattleFormation.Loadout loadout) =>
        (u.Collection, u.Skin, u.Weapon) == (loadout.Collection, loadout.Skin, BattleFormation.WeaponCode(loadout));

    // The crossroads' riflemen, spread over the junction and its mouths so that one blast never takes them all;
    // three stand on the pavement at the street doors of the houses on its corners.
    private static readonly (float X, float Z)[] Holders =
    [
        (-4f, -1.5f), (-1.3f, -1f), (1.3f, -1f), (4f, 0.5f), (-6.8f, -2.5f), (6.8f, -2f),
        (-2.6f, 3f), (2.6f, 3.5f), (-15.6f, -7.2f), (11.8f, -7.2f), (-14.6f, 7.2f), (-3.6f, -7.5f),
    ];

    // Riflemen behind the park's column (20, 20) and statue (29, 20), and one between them further back.
    private static readonly (float X, float Z)[] ParkHolders = [(19.5f, 21.6f), (21f, 21.4f), (28.5f, 21.3f), (29.7f, 21.3f), (24f, 24f)];

    private static readonly float[] ParkGunners = [17f, 21f, 27f];

    // The street doors of the shop at the cross street's west end (door at x -62.07, z -9.33, facing north) and of
    // the shop at its east end (door at x 56.39, z 9.33, facing south).
    private static readonly (float X, float Z)[][] DoorRiflemen =
    [
        [(-62.4f, -8.2f), (-61.6f, -8.3f), (-60.8f, -8.3f), (-62f, -7.6f)],
        [(56.7f, 8.2f), (55.9f, 8.3f), (55.1f, 8.3f), (56.3f, 7.6f)],
    ];

    private static readonly ((float X, float Z)[] Riflemen, float[] GunnersX, float GunnersZ)[] DoorFights =
    [
        (DoorRiflemen[0], [-62f, -60f, -58f], 6f),
        (DoorRiflemen[1], [56.3f, 54.3f, 52.3f], -6f),
    ];

    private static string Blasts()
    {
        var records = new List<string>();
        // Flamethrowers in the front rank, then RPG-7s and grenade launchers in turn.
        var column = new List<BattleFormation.Loadout>();
        column.AddRange(Enumerable.Repeat(Flamer, 4));
        for (int i = 0; i < 6; i++)
        {
            column.Add(Rpg);
            column.Add(Grenadier);
        }
        for (int i = 0; i < column.Count; i++)
        {
            float x = -3.3f + i % 4 * 2.2f, z = -48f - i / 4 * 2.5f;
            records.Add(Record(column[i], 1, new Vector3(x, 0.3f, z), North, AiEnums.WalkBehaviour.Moving));
        }
        foreach (var (x, z) in Holders)
        {
            records.Add(Record(BattleFormation.Rifles[0], 2, new Vector3(x, 0.3f, z), South, AiEnums.WalkBehaviour.Stationary));
        }
        foreach (var (x, z) in ParkHolders)
        {
            records.Add(Record(BattleFormation.Rifles[0], 2, new Vector3(x, 0.3f, z), South, AiEnums.WalkBehaviour.Stationary));
        }
        float[] squadX = [18f, 22f, 28f, 30f, 34f, 38f];
        for (int i = 0; i < squadX.Length; i++)
        {
            records.Add(Record(i < 4 ? Grenadier : Flamer, 1, new Vector3(squadX[i], 0.3f, -2f), North, AiEnums.WalkBehaviour.Moving));
        }
        // One rifleman by the sofa under the front window of the cottage east of the crossroads.
        records.Add(Record(BattleFormation.Rifles[0], 2, new Vector3(12.45f, 0.3f, -10.8f), North, AiEnums.WalkBehaviour.Stationary));
        // RPG-7 gunners at the park's south edge, firing at the riflemen behind the column and the statue.
        foreach (float x in ParkGunners)
        {
            records.Add(Record(Rpg, 1, new Vector3(x, 0.3f, 4f), North, AiEnums.WalkBehaviour.Stationary));
        }
        // At each end of the cross street, four riflemen in a shop's street door, under its sign and by its rubbish
        // bag, and three RPG-7 gunners across the street from them.
        foreach (var door in DoorFights)
        {
            var facing = door.GunnersZ > 0f ? North : South;
            foreach (var (x, z) in door.Riflemen)
            {
                records.Add(Record(BattleFormation.Rifles[0], 2, new Vector3(x, 0.3f, z), facing, AiEnums.WalkBehaviour.Stationary));
            }
            foreach (float x in door.GunnersX)
            {
                records.Add(Record(Rpg, 1, new Vector3(x, 0.3f, door.GunnersZ), door.GunnersZ > 0f ? South : North, AiEnums.WalkBehaviour.Stationary));
            }
        }
        return BattleSaveText.Join(records);
    }

    private static string Doors()
    {
        var records = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            records.Add(Record(BattleFormation.Swordsmen[0], 1, new Vector3(-28.5f + i * 2.4f, 0.35f, -33.2f), South, AiEnums.WalkBehaviour.Moving));
        }
        // Three to a cottage, clear of its table: by the front window, beside the front door and by the back door.
        Vector2[] spots = [new(2f, 1.6f), new(-2.4f, 1.3f), new(1.6f, -2f)];
        foreach (var cottage in HeldCottages)
        {
            foreach (var s in spots)
            {
                records.Add(Record(BattleFormation.Rifles[0], 2, new Vector3(cottage.X + s.X, 0.3f, cottage.Y + s.Y), North, AiEnums.WalkBehaviour.Guarding));
            }
        }
        return BattleSaveText.Join(records);
    }

    private static string Record(BattleFormation.Loadout loadout, int team, Vector3 at, Quaternion facing, AiEnums.WalkBehaviour walk) =>
        SaveAI.FormatUnitRecord(new SavedUnitRecord
        {
            ItemIndex = 0,
            Position = at,
            Rotation = facing,
            Collection = loadout.Collection,
            Skin = loadout.Skin,
            Weapon = BattleFormation.WeaponCode(loadout),
            Team = team,
            Walk = (int)walk,
        });

    private static List<(Vector2 Centre, float Yaw)> Cottages()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFolder.Path, "maps/town.json")));
        var list = new List<(Vector2, float)>();
        foreach (var prop in doc.RootElement.GetProperty("props").EnumerateArray())
        {
            if (prop.GetProperty("prop").GetString() == "house_cottage")
            {
                var p = prop.GetProperty("position");
                list.Add((new Vector2(p[0].GetSingle(), p[2].GetSingle()), prop.GetProperty("yaw").GetSingle()));
            }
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
