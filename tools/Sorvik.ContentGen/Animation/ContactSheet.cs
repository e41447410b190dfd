/*
 * Draws a grid of posed figures into one PNG, for checking clips by eye. Render takes the clips by
 * name or key, solves each one at every chosen moment, and draws body parts, attachments and
 * weapon into that moment's tile of a shared renderer. Environment variables replace the rows,
 * moments, held weapon and viewing side, and the picture is saved after the last tile.
 */
using Sorvik.ContentGen.Bodies;
using Sorvik.ContentGen.Formats;
using Sorvik.ContentGen.Geometry;
using Sorvik.ContentGen.Rig;
using Sorvik.ContentGen.Weapons;

namespace Sorvik.ContentGen.Animation;

/// <summary>
/// Renders key poses of the clips (a row per clip, a column per moment) on a soldier holding the clip's weapon,
/// seen from the front-left, so the motion can be judged without the game.
/// </summary>
internal static class ContactSheet
{
    public static void Render(string path)
    {
        var rig = CanonicalRigBuilder.Build();
        var solver = new PoseSolver(rig);
        var clips = ClipLibrary.ByReference();
        var skins = StyleCatalog.All().SelectMany(c => c.Skins).ToList();
        var weapons = WeaponCatalog.All().ToDictionary(w => w.Key);
        // Prefers a skin whose first listed weapon is the rifle used in most default rows, and
        // otherwise takes the first skin.
        var skin = skins.FirstOrDefault(s => s.Weapons.Count > 0 && s.Weapons[0].Key == "m1_garand") ?? skins[0];
        var rows = new (string Clip, string Weapon)[]
        {
            ("Rifle_Idle", "m1_garand"), ("Rifle_WalkFwdLoop", "m1_garand"), ("Rifle_RunFwdLoop", "m1_garand"), ("Rifle_StrafeLeftLoop", "m1_garand"),
            ("Rifle_Reload_2", "m1_garand"), ("Rifle_Bolt", "m1_garand"), ("ShotgunInsert", "m1_garand"), ("ShotgunPumpNEW", "m1_garand"),
            ("Pistol_Idle", "m9_pistol"), ("Pistol_RunFwdLoop", "m9_pistol"), ("Pistol_Reload_2", "m9_pistol"), ("Armed-Idle-Pistol-R", "m9_pistol"),
            ("Pistol_Insert", "m9_pistol"), ("Unarmed_RunFwdLoop", ""),
        };
        // SHEET_ROWS=name,name picks rows (larger tiles) for a closer look.
        var only = Environment.GetEnvironmentVariable("SHEET_ROWS");
        if (!string.IsNullOrEmpty(only))
        {
            // Any clip by name; SHEET_WEAPON=key holds that weapon in the rows not listed above.
            var held = Environment.GetEnvironmentVariable("SHEET_WEAPON") ?? "";
            // A list containing a semicolon is split only at semicolons. A listed clip keeps its
            // own weapon, while an unlisted one takes the held weapon: "Rifle_Bolt,Unarmed_Idle"
            // gives m1_garand to the first only. FirstOrDefault yields a null Clip when nothing
            // matches, which the pattern tests.
            rows = only.Split(only.Contains(';') ? ';' : ',').Select(n => rows.FirstOrDefault(x => x.Clip == n) is { Clip: not null } known ? known : (n, held)).ToArray();
        }
        double[] moments = Environment.GetEnvironmentVariable("SHEET_MOMENTS") is { Length: > 0 } m ? m.Split(',').Select(double.Parse).ToArray() : [0, 0.2, 0.4, 0.6, 0.8];
        // Three rows or fewer get the large tiles. The default 14 rows and 5 moments make a sheet
        // of 1100 by 4200 pixels.
        int tw = rows.Length <= 3 ? 400 : 220, th = rows.Length <= 3 ? 520 : 300;
        var r = new PreviewRenderer(moments.Length * tw, rows.Length * th, DVec3.Zero, DVec3.UnitZ, 30);
        for (int row = 0; row < rows.Length; row++)
        {
            // A name that is unknown, or shared by several clips, is not in the map and throws
            // here.
            var clip = clips[rows[row].Clip];
            weapons.TryGetValue(rows[row].Weapon, out var weapon);
            // An empty weapon key means empty hands; a key missing from the catalog falls back to
            // a pistol if one is found.
            weapon ??= rows[row].Weapon.Length > 0 ? weapons.Values.FirstOrDefault(w => w.Key.Contains("colt", StringComparison.Ordinal) || w.Role == "pistol") : null;
            for (int col = 0; col < moments.Length; col++)
            {
                // Every tile has its own spot 10 units along X, and the camera moves with it: row
                // 2, column 3 of 5 moments is tile 13, at X = 130.
                var origin = new DVec3((row * moments.Length + col) * 10.0, 0, 0);
                // SHEET_VIEW=side looks from the right, where a forward reach or a draw shows.
                var eye = Environment.GetEnvironmentVariable("SHEET_VIEW") == "side" ? new DVec3(4.0, 1.5, 0.3) : new DVec3(-2.2, 1.5, 3.4);
                r.SetCamera(origin + eye, origin + new DVec3(0, 0.9, 0), rows.Length <= 3 ? 26 : 32, col * tw, row * th, tw, th);
                var (local, position) = solver.Solve(clip.At(moments[col]));
                // Must be set before World runs, since World works out the bone placements from
                // these positions.
                position[0] = origin;
                var (wp, wr) = solver.World(local, position);
                (DVec3, DQuat) World(string bone) => (wp[solver.IndexOf(bone)], wr[solver.IndexOf(bone)]);
                foreach (var (bone, mesh) in skin.Parts.NonEmpty())
                {
                    Preview.Draw(r, mesh, World(bone), rig[solver.IndexOf(bone)].BindPosition, skin.Palette);
                }
                foreach (var (_, bone, mesh) in skin.Parts.Attachments)
                {
                    Preview.Draw(r, mesh, World(bone), rig[solver.IndexOf(bone)].BindPosition, skin.Palette);
                }
                if (weapon is not null)
                {
                    Preview.Draw(r, weapon.Mesh, World(weapon.RightHand ? "WeaponHolder_R" : "WeaponHolder_L"), DVec3.Zero, weapon.Palette);
                }
            }
        }
        r.SavePng(path);
    }
}
