namespace Sorvik.ContentGen.Formats;

/// <summary>The README written into the content folder: what each file holds and how it is encoded.</summary>
internal static class ContentReadme
{
    public const string Text = """
# Generated content

Everything in this folder is written by `tools/Sorvik.ContentGen` (`dotnet run --project tools/Sorvik.ContentGen`).
Do not edit it by hand: change the generator and run it again. To look at the units and weapons without the
game, `dotnet run --project tools/Sorvik.ContentGen -- --preview /tmp/preview.png` draws every skin and (into
`/tmp/preview-weapons.png`) every weapon with a small software renderer. `manifest.json` lists every file with its
size and SHA-256; the game checks them when it loads the content, and a test checks that the generator
still writes exactly these bytes.

Space: metres; x right, y up, z forward. A unit stands on the origin and faces +z.

## rig.json
The 58 bones of the unit skeleton in parent-first order. Each bone has `name`, `path` (slash path from
the unit root; bone 0 is the unit root itself with the empty path), `parent` (index, -1 for bone 0),
`owned` (true for the 47 bones that animation writes) and its bind pose relative to its parent:
`position` [x, y, z] and `rotation` [x, y, z, w]. The bind pose is a T-pose, palms down, thumbs forward;
every bone but the two weapon holders has the identity rotation, so a bone's space is unit space moved
to the joint. `hitVolumes` lists one collider per body part: `bone`, `zone`, `shape` (box with `size`,
sphere with `radius`, capsule with `radius`, `height` (end to end) and `direction` 0/1/2 = x/y/z) and
`center`, all in bone space.

Weapon holders (`WeaponHolder_L`, `WeaponHolder_R`): +z points where the index finger points, +y out of
the top of the fist. Weapons are modelled to match (see weapons.json).

## skins.json
`slots` names the ten palette slots that mesh colours refer to. `collections` holds the unit styles;
each has `skins`, one per appearance: `palette` (ten "#RRGGBB" colours by slot; slot 5, "accent", is the
team colour and this entry is its default), `pieces` (one mesh per bone, in that bone's space),
`attachments` (worn items that are separate child objects of a bone, such as headgear), `weapons` (weapon
keys with draw weights), and `material`, `deathSound`, `hp`, `allowFists`, `headgear`, `torsoGear`.
Who a unit of the skin fights for: `team` (a team name), `friends` and `hates` (team names),
`attackBehaviour` (Passive, Defensive or Aggresive), `walkSpeedScale` and `meleeStrengthScale` (factors,
1 = normal) and `decalTint` ("#RRGGBB" tint of wound and blood decals; "#000000" is none).

## weapons.json
One entry per weapon: `key` (lower-case identifier), `name` ("$$" + key), `role`, `family` (the animation
family or null), `ranged`, `rightHand`, `era` (0 modern .. 1 ancient), `material`, `mesh`, `palette`,
`grip` (where the hand holds it; weapons are modelled with the grip at the origin, so it is the identity),
`muzzle` (barrel exit with +z along the line of fire, or null), `points` (other named points such as the
support hand) and `parts` (separate visuals such as a shield, a rocket or a fuel tank, each with its own
mesh, pose in weapon space, optional `grip` and optional `wornOn` bone). `stats` holds the weapon's
statistics (metres at normal battle scale, seconds): `attackRange`, `stanceRange` (near and far end of the
preferred distance to the enemy), `allowExtraRange`, `aiAttackRecoverySeconds`, `walkSpeedMultiplier`,
`rnd_attack` (attack styles), `player_ignore_attacks`, `ai_ignore_attacks`, `melee_block_attack_styles`,
`hasSecondary` (None, Toggle or Hold), `aiWeaponRole` (an authored tactical role, or null to derive it),
`dismemberment_strength` (Weakest, Weak, Medium or Strong) and `dismemberment_chance` (0..1); ranged weapons
add `gun` (`damage` of one shot, `coolDown`, `ammoClip`, `ammoPerAttack`, `bulletsPerShot`, `automatic`,
`boltAction`, `singleInsert`, `innacuracy` in degrees, `recoilAmount` in degrees, the sound identifiers
`shotSFX`, `reloadSFX` and `rackSFX`, empty for none, and `ballisticProfile`, the cartridge's number in the
ballistic settings or -1), blades add `blade` (`damage`, `minCorner` and `maxCorner`, the ends of the cutting
edge in weapon space, `attackSFX` and `hitSFX`).

## units.mesh, weapons.mesh
Mesh packs, little-endian:

    "SVKM"  u16 version (1)  u16 flags (0)  u32 meshCount
    per mesh:
      u8 nameLength, name (UTF-8)
      u32 vertexCount, u32 indexCount
      f32 x 6        bounds: min xyz, max xyz
      f32 x 3 * vc   positions
      i8  x 3 * vc   normals (value / 127)
      u8  x 2 * vc   colour: palette slot, shade (128 = 1.0, 0..255 = 0..2)
      u16 x ic       indices (u32 when vertexCount > 65535)

Triangles are flat-shaded and wound so that (b - a) x (c - a) points out of the surface. A vertex's colour
is its palette entry times its shade. Identical meshes are stored once; skins and weapons then name the
same mesh.

## audio/
Generated sounds as mono 16-bit PCM WAV at 22,050 Hz, and `audio/sounds.json`, the sound table: `sounds`,
one row per sound identifier with `name`, `clip` (the WAV's path), `dB` (level 0..170, which sets the
hearing distance 1.0507^dB x 0.6096 m and the volume 1.037^dB x 0.0021), `trim` (loudness trim in dB,
-6..6) and `group` (`SFX`, `GUN` or `WEATHER`). Identifiers: gunshots per weapon family
`gun_bolt_rifle`, `gun_semi_rifle`, `gun_assault_rifle`, `gun_smg`, `gun_mg`, `gun_pistol`, `gun_revolver`,
`gun_shotgun`, each with variants `_0` to `_2` (crack, body and tail with one late echo); reload and action
clicks `reload_mag_out`, `reload_mag_in`, `bolt_open`, `bolt_close`, `pump_back`, `pump_forward`,
`shell_insert`, `revolver_cylinder`; impacts `impact_SURFACE_0` and `_1` for default, flesh, dirt, metal,
stone, water, wood, glass, fabric and plastic; `ricochet_1` to `ricochet_5`; `blade_swing_0` to `_2`,
`blade_hit_flesh_`, `blade_hit_metal_`, `blade_hit_wood_` `0` and `1`; death voices `male_hurt_0` to `_3`,
`female_hurt_0` to `_3`, `zombie_hurt_0` to `_3`, `male_hurt_extreme_0` to `_5`, `female_hurt_extreme_0` to
`_5`, `zombie_hurt_extreme_0` and `_1`; and the maps' seamless 8-second ambience loops `ambience_meadow`,
`ambience_wind_soft`, `ambience_town`, `ambience_birds`, `ambience_desert_wind`.
## clips.anim
The unit rig's animation clips, sampled at 30 frames a second, little-endian (strings are .NET binary
strings: a 7-bit-encoded length, then UTF-8):

    u32 "SVAN"  i32 version (1)  i32 boneCount  string x boneCount (bone paths, as in rig.json)
    i32 clipCount, per clip: i32 byteLength, then
      string name  f32 duration  u8 loop  f32 sampleRate  i32 frameCount  i32 boneCount (of the rig made for)
      i32 channelCount, per channel: u16 bone, u8 kind (1 rotation, 2 position, 3 both)
      per frame, per channel: f32 x 4 rotation (x y z w, local), then f32 x 3 position (local) when present
      i32 eventCount, per event: f32 time (seconds), string function, f32 floatParameter

Every owned bone has a rotation channel; the hips also carry their position.

## controllers.json
The animation state machines: `controllers`, each with `name`, `parameters` (`name`, `type` float, int or
bool, `default`) and `layers` (`name`, `weight`, optional `mask`: the bone path whose subtree the layer
writes, `defaultState`, `states` and `transitions`). A state plays a `clip` or a five-point `blend`
(`radius`, `children`: idle, forward, backward, left, right clips on "X" and "Y"), at `speed`, times the
float `speedParameter` when given. A transition has `from`, `to`, `duration` (seconds), `conditions`
(`parameter`, `mode` If, IfNot, Greater, Less, GreaterOrEqual or LessOrEqual, `threshold`) and optionally
an `exitTime` (normalised; `exitRepeats` false fires it only the first time the state's time reaches it).
Transitions without an exit time fire at the end of an update when their conditions hold, first in order;
none interrupts a running transition.

""";
}
