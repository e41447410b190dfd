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

## ragdoll.json
The corpse body built from the rig: `layer` (the physics layer its bodies are on, one that gameplay rays
hit) and `bodies`, one rigid body per hit-volume bone, whose collider is that bone's hit volume: `bone`,
`parent` (the bone of the body it is jointed to; "" for the hips), `group` (Head, Body, ArmL, ArmR, LegL,
LegR), `mass` (kg), `resilience` (the least dismemberment strength that severs it: Weakest, Weak, Medium,
Strong), `head`, and `joint`: a ragdoll joint at the bone's origin with `axis` (twist axis) and
`swingAxis` in bone space, `lowTwist`/`highTwist` and `swing1`/`swing2` in degrees from the bind pose.
Elbows and knees are hinges: twist 0 to 140 the natural way, almost no swing.

## skins.json
`slots` names the ten palette slots that mesh colours refer to. `collections` holds the unit styles;
each has `zombifiesVictims` (its units turn their victims into zombies), `randomSkinFirst` (the game's random
skin of the collection is skin id 0 and the skins follow it, instead of coming after them) and `skins`, one per
appearance: `palette` (ten "#RRGGBB" colours by slot; slot 5, "accent", is the
team colour and this entry is its default), `pieces` (one mesh per bone, in that bone's space),
`attachments` (worn items that are separate child objects of a bone, such as headgear), `weapons` (weapon
keys with draw weights), and `material`, `deathSound`, `hp`, `allowFists`, `headgear`, `torsoGear`.
Who a unit of the skin fights for: `team` (a team name), `friends` and `hates` (team names),
`attackBehaviour` (Passive, Defensive or Aggresive), `walkSpeedScale` and `meleeStrengthScale` (factors,
1 = normal) and `decalTint` ("#RRGGBB" tint of wound and blood decals; "#000000" is none).

## weapons.json
One entry per weapon: `key` (lower-case identifier), `objectName` (the name of the weapon's root object, the
key but for the zombie punches "ZombiePunch1" to "ZombiePunch6"), `name` ("$$" + key), `role`, `family` (the
animation family or null), `controller` (the animation controller of a weapon outside the families, or null),
`unarmed` (the weapon is its wielder's own body, a zombie's claws and teeth: it is never dropped loose and is no
catalogue item), `ranged`, `rightHand`, `era` (0 modern .. 1 ancient), `material`, `mesh`, `palette`,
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
edge in weapon space, `attackSFX` and `hitSFX`). `attack` names the weapon's attack component
(RaycastWeapon, ProjectileGunWeapon, RPGHelper, BowHelper, NinjaThrowHelper, OnOffWeapon or MeleeWeapon; a
grenade launcher is a gun though its role is Explosive), `projectile` the key of the projectile template it
fires (or null) and `onAttackSpawn` an effect (`effect`, the muzzle family whose smoke it is, and `point`)
spawned on every successful attack, such as a launcher's back-blast, or null. `flagPole` names the part planted
upright in the ground when the bearer dies (a banner's pole, its origin at the spike's point) or is null,
`noWepDamage` makes hits on the carried weapon harmless to its bearer, `shieldBlock` (null but for a weapon
with a "Shield" part) says how its shield is raised into a block: `raiseSeconds`, `lowerSeconds`, and
`fixedHandLocalPose` with `localPosition` and `localEuler` (degrees) for a pose relative to the hand instead of
facing the way the body faces, and `flame` (null but for a flamethrower)
holds its stream's particle lights by level of detail, `desktopLights` and `mobileLights` (constrained devices),
exactly five levels each from 0 (near, on screen) to 4: `ratio` (share of particles carrying a light), `count`
(most lights at once), `shadows` (None, Hard or Soft) and `resolution` (shadow map size). The file's `projectiles` list
holds the projectile templates: `key`, `mesh` (point along +z), `start` and `end` (tail and tip, the segment a
flight sweeps), and any of `flight` (`initialForwardForce` and `initialUpwardsForce` in m/s, `gravity_force` as
a multiple of world gravity, `pathCorrectionSpeed` per second, `impale`, `useHitFx`, `destroyOnImpact`,
`hitSFX`, `impactSpawn`: "explosion" or null, `impactScale`: the blast's scale), `body` (`mass` kg, `radius` m,
`startForce` N·s in the body's frame, `spin` rad/s, `lifeTimeConstant` s) and `damageOnCollision`
(`velocityRange` m/s of first and full damage, `dismemberChance`, `dismemberStrength`), with the smoke `trail`
it carries (or null) and the `loopSFX` it plays in flight.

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

## props/
`props/props.json` lists the scenery templates (`name`, `category`, `material`, `mesh` in `props/props.mesh`,
`footprint`, `enterable`, colour variants `palettes` of the ten slots, and collider boxes with `center`, `size`
and an optional `rotation`). Plank props (`crate_wood`, `crate_small`, `fence_wood`) add `boards`: each loose
board's own closed mesh, its vertices relative to the board's `center`, which is given in the prop's space.
The old saloon `car_old` is made of its boards: its receiver (`kind` `oldcar`) holds `settings` whose `panels`
list makes one object per board (`name`, `board`, `parent` panel, `surface`, an optional `axis` the panel turns
about, `solid` false for a panel without a box of its own), beside the damage model's values under its field names
(`breakables`, `carHinges`, `mainBody`, `wheelFL` to `wheelBR`, `maxYChange`, `lerpSpeed`), parts named by panel.
Prop meshes use two slots past the palette: 10, bare wood of cut and broken faces (board ends, splinters), and
11, sapwood; both are drawn white and take their colour from the scenery atlas `props/scenery_atlas.tex`
(64 x 64 RGB, the terrain texture format, row 0 at v = 0), which is white but for a raw-wood patch at
(0.0483, 0.3774) and a sapwood patch at (0.0491, 0.2087).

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
`ambience_wind_soft`, `ambience_town`, `ambience_birds`, `ambience_desert_wind`; the flamethrower's
`flame_thrower_start` (ignition), `flame_thrower_loop` (the held roar, a seamless 3-second loop) and
`flame_thrower_end` (the sputter on release), a punctured tank's gas hiss `air_hiss_1` to `_4` (seamless 2-second
loops) and a burning patch's soft `fire_crackle` (a seamless 4-second loop); breaking scenery's `wood_break_1`
to `wood_break_10` (a crack, the plank's knock and a splintering tail), `metalImpact` (a ringing clank) and
`defaultImpact` (a dull knock); the upright piano's single notes `piano_1` to `piano_10` (struck strings with
stretched partials, a felt thump and a two-stage decay) and its `ragtime_piano` (a seamless 20-second rag), the
metal detector's beep `alarm_1` and a steel hatch creaking open, `metal_open_1`.

`audio/music/` holds the music, which is not in the sound table: mono 16-bit PCM WAV at 11,025 Hz (half the
effects' rate, to keep 60 to 90 s pieces small), three pieces per mood, `menu_1` to `menu_3` (slow strings, harp,
horn and timpani), `edit_1` to `edit_3` (marimba, plucked bass, flute and shaker) and `battle_1` to `battle_3`
(a string ostinato, brass stabs, horns, war drums and snare). Each starts from silence and fades out at its end.

## ballistics.json
The simulated bullets. `profiles`: one per cartridge number, in number order, each with `name` (the
cartridge, `_9mm_Luger` to `_Russian_M1808_Ball`), `startSpeed` (m/s), `massGrams`, `diameterMm`, `lengthMm`,
`forwardDrag` and `sideDrag` (drag coefficients along and across the flight axis), `maxDeviation` (degrees a
piercing hit may turn the bullet), `maxPenetration` (path density the bullet pierces at launch speed: material
density per metre times metres), `ricochetChance` (the chance head-on and grazing, eased in between),
`lifetime` (s), `minimalVelocity` (m/s) and `useTracer`. `materials`: one row per surface kind with `kind`,
`density`, `ricochetMultiplier`, `allowRicochet` and `allowPenetration`. `wind`: world wind in m/s.
## postprocess.json
The post-processing looks of the settings page, in setting order ("postProcessEffect" n is look n; look 23 is the
natural grade). `looks`: each with `name` (a "$$look_" text key) and four `qualities` (`name` "$$low", "$$med",
"$$high", "$$ultra"), each a list of `effects`: `kind` (`ColorGrading`, `Vignette`, `Grain`,
`ChromaticAberration`, `Bloom`, `AmbientOcclusion`, `AutoExposure`, `DepthOfField`, `MotionBlur`) and `values`,
parameter name to value (a number, a switch, a choice by name, or a colour or vector as [r, g, b, a]); every
value listed overrides. `ColorGrading`'s `lift`, `gamma` and `gain` are a colour (white is neutral) and an
offset in the fourth place (0 is neutral); `AutoExposure`'s `minLuminance`/`maxLuminance` bound the picture's
log-average linear brightness in EV, brought to `keyValue` × 0.18. Cost rises with the quality: fast tight
bloom at Low, grain and fringing from Medium, full bloom, ambient occlusion and eye adaptation from High, far
depth of field and motion blur at Ultra.
## quality.json
The graphics quality levels 0 to 5 (`format` "sorvik.quality", `version` 1). `levels`: six rows in level order,
each with `name`, `pixelLightCount` (point lights lit per pixel, 0 to 4), `globalTextureMipmapLimit` (mip levels
every mip-mapped texture skips, 0 to 3), `anisotropicFiltering` (`Disable`, `Enable`, `ForceEnable`),
`antiAliasing` (multisamples 0, 2, 4 or 8), `realtimeReflectionProbes`, `shadows` (`Disable`, `HardOnly`, `All`),
`shadowResolution` (`Low`, `Medium`, `High`, `VeryHigh`: 512 to 4096 texels), `shadowDistance` (m, 0 to 1000),
`shadowCascades` (1, 2 or 4), `skinWeights` (1, 2, 4 or 255), `vSyncCount` (0 to 2) and
`textureStreamingBudgetMB`.
## weather.json
The sky's weather profiles in order of intensity, clear sky to storm (`format` "sorvik.weather", `version` 1;
"dynamic_weather" n selects row n). `profiles`: each with `name` (a "$$weather_" text key), the five cloud
coverages `cumulus`, `stratus`, `cirrus`, `altocumulus` and `nimbus` (0 to 1), `cloudScale`, `windSpeed` (m/s),
`fogDensity` (a factor on the sky's fog), `sunlight` (a factor on the sun reaching the ground) and `effects`:
`kind` (`rain`, `snow`, `blowing_dust`) with `strength` 0 to 1.
## effects.json
Impact effects and muzzle flashes. `impacts`: one per effect, with `name` (`impact_default`, `impact_dirt`,
`impact_metal`, `impact_stone`, `impact_water`, `impact_wood`, `impact_glass`, `impact_fabric`, `impact_plastic`,
`impact_flesh`, `impact_flesh_yellow`, `impact_flesh_green`, `impact_flesh_noblood`, `impact_flesh_1`, `_2`,
`_4`, `_5`, `_6`), `kind`, `sound` (a sound
identifier played where the effect starts), `maxScale` (the cap on resizing) and `emitters`, particle systems
played together. An effect's +z points out of the surface or back at the shooter; sizes are for a hit of damage
70. Each emitter: `sprite` (`Puff`, `Chunk`, `Drop`, `Glow`, `Spark`, `Flash`), `duration` (s), `bursts`
([time, count] pairs), `rate` (per s), `life`, `speed` (m/s), `size` (m), `spin` (degrees/s) as [min, max],
`aspect` (height over width), `colorA`/`colorB` (the start colour is a random blend, "#RRGGBBAA"), `cone`
(half-angle in degrees about +z), `radius` (spawn disc), `gravity` (multiple of 9.81 m/s²; negative rises),
`drag` (share of speed lost per s), `sizeCurve` ([life fraction, factor]) and `colorCurve` ([life fraction,
"#RRGGBBAA" factor]), `stretch` (seconds of travel a sprite is drawn stretched over; 0 faces the camera),
`groundFade` (m over which sprites fade into the ground; 0 none) and `bounce` (share of downward speed kept
on hitting the ground; negative passes through); `marks`, when true, makes its particles collide and leave a
blood droplet mark where each strikes. `materials`: the material list, one tag per surface `kind`
with its `fx`; the flesh kinds add `setting` ("blood") and `variants` ([`value`, `fx`]: at "blood" 0 the
no-blood effect, at 1, 2 and 4 to 6 `impact_flesh_` and the level, at 3 the plain flesh effect; from 4 on its
drops leave marks). `muzzleFlashes`: one per gun `family` with the flash sprite's `size` (metres at flash scale
1), the flame `tongue` length, `color` and `core` colours, the light's `lightRange`, `lightMin`, `lightMax` and
`smoothing`, and the `emitters` of its smoke. `weapons`: weapon key to flash family. `fire`: the flamethrower's effects, each with its `emitters` (looping):
`flame_stream` (authored along +z from the nozzle; its `core` emitter collides and burns what it reaches, the
others are its look; `lightColor` of its particle lights), `fire_patch` (a fire sized to a limb that rises along
world up: `core` the flames, `flameDuration` s, `pulseSpeed` of its light's flicker, `damagePerSecond` of fire
to what it burns, `sound` looped while it burns, `lightColor`, `lightIntensity`) and `tank_jet` (burning gas blown
out of a punctured tank along +z).
## clips.anim
The unit rig's animation clips, sampled at 30 frames a second, little-endian (strings are .NET binary
strings: a 7-bit-encoded length, then UTF-8):

    u32 "SVAN"  i32 version (2)  i32 boneCount  string x boneCount (bone paths, as in rig.json)
    i32 clipCount, per clip: i32 byteLength, then
      string name  string sourceGuid  i64 sourceLocalId
      f32 duration  u8 loop  f32 sampleRate  i32 frameCount  i32 boneCount (of the rig made for)
      i32 channelCount, per channel: u16 bone, u8 kind (1 rotation, 2 position, 3 both)
      per frame, per channel: f32 x 4 rotation (x y z w, local), then f32 x 3 position (local) when present
      i32 eventCount, per event: f32 time (seconds), string function, f32 floatParameter

Every owned bone has a rotation channel; the hips also carry their position. Each clip carries the identity of
the source it was taken from: the source's GUID (32 lower-case hex digits) and the clip's local id inside it
(not 0). The pack keys clips by that identity, written as the clip key `GUID:localId` (local id in decimal): keys
are unique, names need not be. A source holding several clips (a pack) gives them one GUID and a local id each;
a single-take source holds one clip. The one-handed melee families (SingleHandBlade, Dagger, SingleHandSlow)
share one locomotion set: an idle and a walk backwards, two single takes that carry the same name, and walks and
runs from one file each; SingleHandSlow keeps its own idle. A version 1 file (no identities, names unique) still
reads.

## controllers.json
The animation state machines: `controllers`, each with `name`, for the fifteen weapon families `source` (the
controller's authoring path), `parameters` (`name`, `type` float, int or
bool, `default`) and `layers` (`name`, `weight`, optional `mask`: the bone path whose subtree the layer
writes, `defaultState`, `states` and `transitions`). A state plays a `clip` or a five-point `blend`
(`radius`, `children`: idle, forward, backward, left, right clips on "X" and "Y"; a clip is named by its name,
or by its clip key where more than one clip carries that name), at `speed`, times the
float `speedParameter` when given. A transition has `from`, `to`, `duration` (seconds), `conditions`
(`parameter`, `mode` If, IfNot, Greater, Less, GreaterOrEqual or LessOrEqual, `threshold`) and optionally
an `exitTime` (normalised; `exitRepeats` false fires it only the first time the state's time reaches it).
Transitions without an exit time fire at the end of an update when their conditions hold, first in order;
none interrupts a running transition. The six melee families (Katana, Dagger, LongSword, ShieldSword2,
SingleHandBlade, SingleHandSlow) have one layer over the whole body and choose their attack by the int
"AttackStyle" while "Attacking" is set; their swing clips carry exactly "EnableDamage", "DisableDamage" and
"AttackEnd", the shield's block only "AttackEnd".

## melee.json
The calibrated reach of the melee weapons: `weapons`, each with `key`, `calibrationVersion` (2) and `styles`
(`style`, `hitBands`: pairs of distances in metres between the wielder's and the enemy's roots, across the
ground, at normal scale). A band is where an enemy may stand for that style's swing to meet it: measured by
sweeping the blade's corners (those of weapons.json) through the swing clip's damage window on the canonical
rig, counting edge points in front of the body (within 55 degrees of forward, between 0.45 and 1.95 m high),
widened by a body's radius of 0.2 m at both ends, and starting no nearer than 0.9 m (two bodies' radii and the
half metre from the root to the hands) unless that left it under 0.2 m wide. Shield-block styles have no bands.

## crowd/poses.bin, crowd/pistol_idle_residual.bin
The crowd animation's baked poses, written from clips.anim, rig.json and controllers.json. Every clip that one
of the fifteen weapon-family controllers plays is baked once, however many families play it: resampled at 240
frames a second (round(duration x 240) + 1 frames, evenly spaced, the first at 0 and the last at the clip's
end) with the animator's own sampling, so a frame is exactly the pose an animator shows at that time; beside the
dense local pose of all 58 bones, each frame carries its 102-float humanoid channel frame (body position, body
rotation, 95 muscles) when the tables were extracted. Each family lists its clips in its table's logical clip
order, with its table schema, bake version ("Sorvik.Bake240.<family>.v1"), controller path and each clip's
source GUID and local id. Storage: shared clips once, deflated (not generated at build): a frame is written
channel by channel over all frames, split into four byte planes and raw-DEFLATE compressed, which keeps the
bakes (about 110 MB of poses and 20 MB of channel frames when every family holds its own copy) a few megabytes
in the repository. Little-endian, strings as in clips.anim:

    u32 "SVCP"  i32 version (1)
    i32 boneCount, per bone: string path  i32 parent  u8 channels (0 or 3)  f32 upperMask
    block bindPose (boneCount x 10 floats: position 3, rotation x y z w, scale 3)
    i32 muscleCount, string x muscleCount (channel-frame muscle order; 0 when no tables were extracted)
    i32 clipCount, per clip: string name  i32 packIndex (its index in clips.anim)  f32 duration  f32 sampleRate
      u8 loop  i32 frames  i32 eventCount, per event: f32 time, string function, i32 int, f32 float, string text,
      u8 options; block poses (frames x boneCount x 10)  u8 hasChannels  [block channels (frames x 102)]
    i32 familyCount, per family: u8 kind  string schema  string bakeVersion  string controllerPath
      string controllerName  string character  string humanoidRig  string engineVersion  string provenanceJson
      string channelExtraction  u8 usesUpperMask  i32 clipCount, per clip: i32 clip  string guid  i64 localId
    block: i32 valueCount  i32 deflatedLength  u8 x deflatedLength (raw DEFLATE of the values column by column,
      each 4-byte float split over four byte planes)

The residual holds, for the armed pistol idle ("Armed-Idle-Pistol-R"), one rotation per frame for the right
shoulder, elbow and hand (bones 24, 25, 26): the dense rotation times the inverse of the rotation the humanoid
tables retarget to, so that the residual times the retargeted rotation gives the bake back. `sourceBank` pins the
SHA-256 of the idle's dense poses (floats as stored in a bake frame), `audit` that of its channel frames:

    u32 "SVCR"  i32 version (1)  string sourceBank  string audit  string clipGuid  string clipPath  i64 localId
    f32 duration  i32 frames  u8 loop  i32 trackCount, per track: i32 bone  string sha256 (of the inflated
    bytes)  i32 length  u8 x length (raw DEFLATE of frames x (x, y, z, w) f32)

""";
}
