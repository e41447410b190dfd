/*
 * Turns the JSON start-up record into one StockRangedGameplayConfiguration, wrapped in a
 * StockRangedGameplayStartup. Load fetches the bytes and hands them to Read, which checks format
 * and version and then lets a private Reader fill the configuration in three passes: baked data
 * per family, the optional bolt-rifle backend, and last the enable flags and weapon lists. Poses
 * and humanoid tables are not in the JSON; they come from CrowdPoseLibrary by family kind, and the
 * JSON adds weapon keys, clip bindings and qualification flags. The bake results share one cached
 * rig prototype, dropped on an engine reset. A rejected entry throws, so no partly filled
 * configuration is returned.
 */
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation.Controllers;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Library;

/// <summary>
/// Reads the crowd path's start-up record from its content file: each family's bake result (the family's baked
/// poses and humanoid tables from the crowd bakes, the candidate and default weapon templates, the clip bindings
/// the bake recorded) and the configuration naming the families and weapons that ride cohorts. The file names
/// weapons by key; <paramref name="weapon"/> in <see cref="Load"/> resolves a key to its template's prototype.
/// Nothing here checks that the parts belong together: that is the bake results' and the configuration's own
/// validation, which the crowd path runs at start-up. A file that cannot be read raises a clear error.
/// </summary>
public static class CrowdBakeResults
{
    public const string File = "crowd/bake_results.json";
    public const string Format = "sorvik.crowd-bake-results";
    public const int Version = 1;

    /// <summary>
    /// Prototype cached by CanonicalRig(); null until the first call and again after an engine
    /// reset.
    /// </summary>
    private static SceneObject? canonicalRig;

    /// <summary>
    /// An explicit static constructor runs before the first static method call, so the reset hook
    /// is registered before the cache can be filled.
    /// </summary>
    static CrowdBakeResults()
    {
        // Without this, a rig built before a reset would still be held afterwards. The next
        // CanonicalRig() call builds a new one.
        EngineRuntime.RegisterReset(() => canonicalRig = null);
    }

    /// <summary>Builds the start-up record from the content file.</summary>
    /// <exception cref="InvalidDataException">The file is malformed, names an unknown family or weapon, or the
    /// crowd bakes of a family it names cannot be loaded.</exception>
    public static StockRangedGameplayStartup Load(Func<string, SceneObject?> weapon) =>
        Read(ContentFolder.ReadFile(File), weapon, File);

    /// <summary>Builds the start-up record from the text of a bake-results file.</summary>
    public static StockRangedGameplayStartup Read(byte[] json, Func<string, SceneObject?> weapon, string file = File)
    {
        // Checked before parsing, so a missing resolver shows up as a caller's mistake and not as
        // an error in the content file.
        ArgumentNullException.ThrowIfNull(weapon);
        var r = new ContentJson(file);
        // The document is disposed when Read returns, and its elements cannot be read after that.
        // Whatever goes into the configuration must therefore be pulled out in full first, which
        // is why the helpers below end in ToArray() and return no lazy sequences.
        using var doc = ContentJson.Parse(json, file);
        var root = doc.RootElement;
        // Both must match exactly. A file of version 2 is refused here, before its families are
        // looked at.
        if (r.Str(root, "format") != Format || r.Int(root, "version") != Version)
        {
            throw r.Error($"expected format '{Format}' version {Version}.");
        }
        // The policy text is read once and stamped on each bake result and on the rifle backend,
        // so they all carry the same version.
        var reader = new Reader(r, weapon, r.Str(root, "policy"));
        var config = new StockRangedGameplayConfiguration();
        // The order of families in the file does not matter, because each kind writes its own
        // property of the configuration.
        foreach (var entry in r.Arr(root, "families"))
        {
            reader.Family(entry, config);
        }
        // A missing "backend" and an explicit null mean the same: config.Rifle keeps its initial
        // value and the bolt rifle's bakes are not requested here.
        if (root.TryGetProperty("backend", out var backend) && backend.ValueKind != JsonValueKind.Null)
        {
            config.Rifle = reader.Backend(backend);
        }
        reader.Selection(r.Get(root, "configuration"), config);
        return new StockRangedGameplayStartup { Selection = config };
    }

    /// <summary>
    /// The canonical rig the bakes were made on, as an inert template prototype: the 58 bones of the content rig
    /// at their bind positions.
    /// </summary>
    public static SceneObject CanonicalRig()
    {
        // A cached prototype that something has destroyed is as useless as none, so the test
        // covers null and destroyed alike and falls through to a rebuild.
        if (canonicalRig is { IsDestroyed: false })
        {
            return canonicalRig;
        }
        var template = new ObjectTemplate("CanonicalRig", root =>
        {
            var rig = ContentLibrary.Rig;
            // The namespace prefix is needed: inside this class the plain name CanonicalRig means
            // the method, not the rig type.
            var bones = new Transform[Content.CanonicalRig.BoneCount];
            // Bone 0 is the template's root object itself, so the loop starts at 1 and creates
            // objects only for the remaining bones.
            bones[0] = root.Transform;
            // Relies on parents coming before their children in the rig's order. Bone 5 with
            // parent 2 works because bones[2] was filled three rounds earlier; a parent index
            // above the child's would pick up a slot that is still null.
            for (int b = 1; b < bones.Length; b++)
            {
                var bone = new SceneObject(rig.Names[b]);
                // The bind positions are relative to the parent, so the bone is attached without
                // keeping its world position and its local position is set afterwards.
                bone.Transform.SetParent(bones[rig.Parents[b]], worldPositionStays: false);
                bone.Transform.LocalPosition = rig.BindPositions[b];
                bones[b] = bone.Transform;
            }
        });
        return canonicalRig = template.Prototype;
    }

    /// <summary>
    /// Holds the state of one Read call: the checked JSON reader, the weapon resolver and the
    /// policy text. Its methods take elements of the open document, so it must not be used once
    /// Read has returned.
    /// </summary>
    private sealed class Reader(ContentJson r, Func<string, SceneObject?> weapon, string policy)
    {
        /// <summary>
        /// Family kinds met so far in this file. It belongs to the instance, so reading a second
        /// file starts with an empty set.
        /// </summary>
        private readonly HashSet<StockRangedRecipeKind> seen = [];

        /// <summary>
        /// Joins one "families" entry with the baked data of its kind and stores the result in the
        /// property for that kind.
        /// </summary>
        public void Family(JsonElement e, StockRangedGameplayConfiguration config)
        {
            var kind = r.Enum<StockRangedRecipeKind>(e, "family");
            // RifleBolt is refused because its bakes reach the configuration through Backend. Add
            // returns false for a kind already present, so a second entry cannot silently replace
            // the first.
            if (kind == StockRangedRecipeKind.RifleBolt || !seen.Add(kind))
            {
                throw r.Error($"family '{kind}' is listed twice or has no bake result of its own.");
            }
            if (!CrowdPoseLibrary.TryGet(kind, out var family, out string? error) || family is null)
            {
                throw r.Error($"the crowd bakes of '{kind}' cannot be loaded: {error}");
            }
            // Read before the switch, so an unknown weapon key here raises an error even for
            // families whose result has no candidate list.
            var candidates = Candidates(e, out var paths, out var guids);
            // The weapon for families that take a single named template, such as Machete or Garand
            // below. It stays null when "default" is missing or null, but a key that is given must
            // resolve.
            SceneObject? fallback = e.TryGetProperty("default", out var d) && d.ValueKind != JsonValueKind.Null ? Weapon(d.GetString()) : null;
            // The same prototype object goes to each family and to the backend; it is not copied,
            // so a change to it would show in all of them.
            var rig = CanonicalRig();
            // The result types differ by family, so each arm repeats the shared part: baked data,
            // table, rig and controller are passed on by reference, while channel and mask arrays
            // are cloned. A family added to the enum needs an arm here, one in Enable and its
            // source list in Selection.
            switch (kind)
            {
                case StockRangedRecipeKind.Katana:
                    // Katana, Dagger, LongSword and SingleHandSlow keep the candidates' paths and
                    // GUIDs beside the templates; the three arrays share their indices.
                    config.Katana = new KatanaBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        CandidateSources = candidates, CandidateSourcePaths = paths, CandidateSourceGuids = guids, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), ClipBindings = Bindings(e, (g, l, i) => new KatanaClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.Dagger:
                    config.Dagger = new DaggerBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        CandidateSources = candidates, CandidateSourcePaths = paths, CandidateSourceGuids = guids, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), ClipBindings = Bindings(e, (g, l, i) => new DaggerClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.LongSword:
                    config.LongSword = new LongSwordBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        CandidateSources = candidates, CandidateSourcePaths = paths, CandidateSourceGuids = guids, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), ClipBindings = Bindings(e, (g, l, i) => new LongSwordClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.SingleHandSlow:
                    config.SingleHandSlow = new SingleHandSlowBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        CandidateSources = candidates, CandidateSourcePaths = paths, CandidateSourceGuids = guids, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), ClipBindings = Bindings(e, (g, l, i) => new SingleHandSlowClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.ShieldSword2:
                    // Takes the candidate templates only; paths and GUIDs read from the rows are
                    // dropped for this family.
                    config.ShieldSword2 = new ShieldSword2BakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        CandidateSources = candidates, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels),
                        ClipBindings = Bindings(e, (g, l, i) => new ShieldSword2ClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.SingleHandBlade:
                    // Works from the one default weapon instead of a candidate list, but still
                    // records clip bindings.
                    config.SingleHandBlade = new SingleHandBladeBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        Machete = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels),
                        ClipBindings = Bindings(e, (g, l, i) => new SingleHandBladeClipBinding(g, l, i)),
                    };
                    break;
                case StockRangedRecipeKind.Shotgun:
                    // UpperMask is text from the JSON, while UpperBodyMask is the mask array from
                    // the crowd bakes; the two come from different places and must not be swapped.
                    // The binding type has no positional arguments here, so the factory sets its
                    // properties by name.
                    config.Shotgun = new ShotgunBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        UpperMask = r.Str(e, "upperMask"), CandidateSources = candidates, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                        ClipBindings = Bindings(e, (g, l, i) => new ShotgunClipBinding { SourceGuid = g, SourceLocalId = l, BakedClipIndex = i }),
                        RackSoundNativeQualified = r.Bool(e, "rackSoundQualified"),
                    };
                    break;
                case StockRangedRecipeKind.RifleSingleReload:
                    // Built like the shotgun, but the rack sound flag comes with the path and
                    // SHA-256 of its evidence, which are read whether the flag is true or false.
                    config.RifleSingleReload = new RifleSingleReloadBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        UpperMask = r.Str(e, "upperMask"), CandidateSources = candidates, SourcePolicyVersion = policy,
                        PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                        ClipBindings = Bindings(e, (g, l, i) => new RifleSingleReloadClipBinding { SourceGuid = g, SourceLocalId = l, BakedClipIndex = i }),
                        RackSoundNativeQualified = r.Bool(e, "rackSoundQualified"),
                        RackSoundNativeEvidencePath = r.Str(e, "rackSoundEvidencePath"),
                        RackSoundNativeEvidenceSha256 = r.Str(e, "rackSoundEvidenceSha256"),
                    };
                    break;
                case StockRangedRecipeKind.RifleMagazine:
                    // This family and the four after it read no clip bindings: apart from the
                    // default weapon and the policy, the whole result comes from the crowd bakes.
                    config.RifleMagazine = new RifleMagazineBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        Garand = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                    };
                    break;
                case StockRangedRecipeKind.PistolMagazine:
                    config.PistolMagazine = new PistolMagazineBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        ColtModern = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                    };
                    break;
                case StockRangedRecipeKind.PistolOneArm:
                    config.PistolOneArm = new PistolOneArmBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        Luger = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                    };
                    break;
                case StockRangedRecipeKind.RevolverSingleBolt:
                    config.RevolverSingleBolt = new RevolverSingleBoltBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        Webley = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                    };
                    break;
                case StockRangedRecipeKind.RifleBoltSingleReload:
                    config.RifleBoltSingleReload = new RifleBoltSingleReloadBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        Mosin = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                    };
                    break;
                case StockRangedRecipeKind.RevolverSingle:
                    // Materialised once so that the three arrays built from it line up: index i in
                    // SourceClips, SourceGuids and SourceLocalIds is the same row of
                    // "sourceClips". The clip is looked up by GUID and local id together.
                    var sources = r.Arr(e, "sourceClips").Select(c => (Guid: r.Str(c, "guid"), LocalId: Long(c, "localId"))).ToArray();
                    config.RevolverSingle = new RevolverSingleBakeResult
                    {
                        Baked = family.Baked, HumanPose = family.Table, HumanoidRig = family.Rig, Controller = family.Controller, CanonicalRig = rig,
                        WesternRevolver = fallback, SourcePolicyVersion = policy, PublicationChannels = Copy(family.Channels), UpperBodyMask = Copy(family.UpperMask),
                        SourceClips = sources.Select(s => AnimationLibrary.Clips.FindByKey(s.Guid, s.LocalId)).ToArray(),
                        SourceGuids = sources.Select(s => s.Guid).ToArray(),
                        SourceLocalIds = sources.Select(s => s.LocalId).ToArray(),
                    };
                    break;
            }
        }

        /// <summary>
        /// Builds the bolt rifle's counterpart of a family result. The German rifle is required;
        /// the British one may be left out, but if named it must exist.
        /// </summary>
        public StockRifleBackendConfiguration Backend(JsonElement e)
        {
            if (!CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleBolt, out var family, out string? error) || family is null)
            {
                throw r.Error($"the crowd bakes of the bolt rifle cannot be loaded: {error}");
            }
            // The humanoid table is handed over even when "runningHumanPose" is false; that flag
            // only sets EnableRunningHumanPoseRetarget. Bone paths, channels and mask are cloned,
            // so changing them here leaves the library's arrays alone.
            return new StockRifleBackendConfiguration
            {
                Baked = family.Baked,
                EnableRunningHumanPoseRetarget = r.Bool(e, "runningHumanPose"),
                RunningHumanPose = family.Table,
                HumanoidRig = family.Rig,
                Controller = family.Controller,
                CanonicalRig = CanonicalRig(),
                GermanRifle = Weapon(r.Str(e, "german")),
                BritishRifle = Optional(e, "british") is { } british ? Weapon(british) : null,
                WeaponSources = Weapons(e, "weaponSources"),
                PolicyVersion = policy,
                BonePaths = family.Baked.BonePaths is { } bones ? (string?[])bones.Clone() : null,
                PublicationChannels = Copy(family.Channels),
                UpperBodyMask = Copy(family.UpperMask),
                NativeTrsParityVerified = r.Bool(e, "nativeTrsParityVerified"),
                IntentionalDifferences = r.Str(e, "intentionalDifferences"),
            };
        }

        /// <summary>
        /// Applies the "configuration" element: which families are on, and which weapons each may
        /// use. It does not look at the bake results stored earlier, so enabling a family that had
        /// no entry is not noticed here.
        /// </summary>
        public void Selection(JsonElement e, StockRangedGameplayConfiguration c)
        {
            foreach (var name in r.Arr(e, "enabled"))
            {
                // The parsed value must print back as the same text. Enum.TryParse alone also
                // accepts the number of a member or a name with spaces around it; such text prints
                // back as the bare name and is refused. RifleBolt is excluded because it has no
                // flag in Enable.
                if (name.ValueKind != JsonValueKind.String || !Enum.TryParse<StockRangedRecipeKind>(name.GetString(), out var kind) || kind.ToString() != name.GetString() || kind == StockRangedRecipeKind.RifleBolt)
                {
                    throw r.Error($"'{name}' is not a family that can be enabled.");
                }
                // Flags are only ever switched on, so repeating a name is harmless and families
                // not listed keep the configuration's initial value.
                Enable(c, kind);
            }
            c.EnableRevolverBoltActionSources = r.Bool(e, "revolverBoltActionSources");
            var s = r.Get(e, "sources");
            // The keys under "sources" are family names, matched by exact text. A family left out
            // gets null, while an empty list gives an empty array.
            c.SingleHandBladeWeaponSources = Weapons(s, "SingleHandBlade");
            c.ShieldSword2WeaponSources = Weapons(s, "ShieldSword2");
            c.LongSwordWeaponSources = Weapons(s, "LongSword");
            c.SingleHandSlowWeaponSources = Weapons(s, "SingleHandSlow");
            c.ShotgunWeaponSources = Weapons(s, "Shotgun");
            c.KatanaWeaponSources = Weapons(s, "Katana");
            c.DaggerWeaponSources = Weapons(s, "Dagger");
            // The property names are shorter than the keys here: plain Pistol takes the
            // PistolOneArm list and plain Revolver takes RevolverSingleBolt, while PistolMagazine
            // and RevolverSingle have properties of their own.
            c.PistolWeaponSources = Weapons(s, "PistolOneArm");
            c.RevolverWeaponSources = Weapons(s, "RevolverSingleBolt");
            c.RevolverSingleWeaponSources = Weapons(s, "RevolverSingle");
            c.RifleMagazineWeaponSources = Weapons(s, "RifleMagazine");
            c.RifleBoltSingleReloadWeaponSources = Weapons(s, "RifleBoltSingleReload");
            c.RifleSingleReloadWeaponSources = Weapons(s, "RifleSingleReload");
            c.PistolMagazineWeaponSources = Weapons(s, "PistolMagazine");
            // Pose-only weapons and the two mode lists sit directly in the configuration element,
            // not under "sources".
            c.LongSwordPoseOnlyWeaponSources = Weapons(e, "poseOnly");
            c.PistolWeaponCapabilityModes = Modes(e, "pistolModes");
            c.RifleMagazineWeaponCapabilityModes = Modes(e, "rifleMagazineModes");
        }

        private static void Enable(StockRangedGameplayConfiguration c, StockRangedRecipeKind kind)
        {
            switch (kind)
            {
                // The only flag not named after its family: SingleHandBlade is switched on through
                // the machete's automatic phase.
                case StockRangedRecipeKind.SingleHandBlade: c.EnableMacheteAutomaticPhase = true; break;
                case StockRangedRecipeKind.ShieldSword2: c.EnableShieldSword2 = true; break;
                case StockRangedRecipeKind.LongSword: c.EnableLongSword = true; break;
                case StockRangedRecipeKind.SingleHandSlow: c.EnableSingleHandSlow = true; break;
                case StockRangedRecipeKind.Shotgun: c.EnableShotgun = true; break;
                case StockRangedRecipeKind.Katana: c.EnableKatana = true; break;
                case StockRangedRecipeKind.Dagger: c.EnableDagger = true; break;
                case StockRangedRecipeKind.PistolOneArm: c.EnablePistolOneArm = true; break;
                case StockRangedRecipeKind.RevolverSingleBolt: c.EnableRevolverSingleBolt = true; break;
                case StockRangedRecipeKind.RevolverSingle: c.EnableRevolverSingle = true; break;
                case StockRangedRecipeKind.RifleMagazine: c.EnableRifleMagazine = true; break;
                case StockRangedRecipeKind.RifleBoltSingleReload: c.EnableRifleBoltSingleReload = true; break;
                case StockRangedRecipeKind.RifleSingleReload: c.EnableRifleSingleReload = true; break;
                case StockRangedRecipeKind.PistolMagazine: c.EnablePistolMagazine = true; break;
            }
        }

        /// <summary>
        /// Splits the candidate rows into three arrays of equal length. With no "candidates" value
        /// all three are null; with an empty list all three are empty.
        /// </summary>
        private SceneObject?[]? Candidates(JsonElement e, out string?[]? paths, out string?[]? guids)
        {
            paths = guids = null;
            if (!e.TryGetProperty("candidates", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            var rows = r.Arr(e, "candidates").ToArray();
            var sources = new SceneObject?[rows.Length];
            paths = new string?[rows.Length];
            guids = new string?[rows.Length];
            for (int i = 0; i < rows.Length; i++)
            {
                sources[i] = Weapon(r.Str(rows[i], "weapon"));
                // Path and GUID may be left out per row and leave a null in their slot, so indices
                // stay aligned: two rows, the second without a path, give paths of { first, null
                // }.
                paths[i] = Optional(rows[i], "path");
                guids[i] = Optional(rows[i], "guid");
            }
            return sources;
        }

        /// <summary>
        /// Reads the baked clip bindings; the caller supplies the factory because each family has
        /// its own binding type. Null means nothing was recorded, which differs from an empty list.
        /// </summary>
        private TBinding[]? Bindings<TBinding>(JsonElement e, Func<string, long, int, TBinding> make)
        {
            if (!e.TryGetProperty("bindings", out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // A row with guid "g", localId 7 and clip 2 becomes make("g", 7, 2). File order is
            // kept.
            return r.Arr(e, "bindings").Select(b => make(r.Str(b, "guid"), Long(b, "localId"), r.Int(b, "clip"))).ToArray();
        }

        private SceneObject?[]? Weapons(JsonElement e, string name)
        {
            if (!e.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // An entry that is not a string is turned into a null key, so Weapon rejects it with
            // the file's own error instead of GetString throwing.
            return r.Arr(e, name).Select(k => Weapon(k.ValueKind == JsonValueKind.String ? k.GetString() : null)).ToArray();
        }

        private StockRangedSourceCapabilityMode[]? Modes(JsonElement e, string name)
        {
            if (!e.TryGetProperty(name, out var list) || list.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            // Uses the same round-trip test as the enabled families: only a mode's exact name
            // passes, so "ModeName " with a trailing space is refused although TryParse would take
            // it.
            return r.Arr(e, name).Select(m => m.ValueKind == JsonValueKind.String && Enum.TryParse<StockRangedSourceCapabilityMode>(m.GetString(), out var mode) && mode.ToString() == m.GetString()
                ? mode
                : throw r.Error($"'{name}' holds an unknown capability mode '{m}'.")).ToArray();
        }

        /// <summary>
        /// Never returns null: a null key skips the resolver and fails in the same way as a key it
        /// does not know.
        /// </summary>
        private SceneObject Weapon(string? key) =>
            (key is null ? null : weapon(key)) ?? throw r.Error($"names the weapon '{key}', which the catalogue does not have.");

        // A text that may be left out or null.
        private string? Optional(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? r.Str(e, name) : null;

        private long Long(JsonElement e, string name)
        {
            var v = r.Get(e, name);
            // The kind is tested first because TryGetInt64 throws on anything but a number. It
            // returns false for 1.5 or a value beyond 64 bits, and both end in the same error.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long value) ? value : throw r.Error($"'{name}' must be a whole number.");
        }

        /// <summary>
        /// Gives the configuration its own array, so replacing an element there does not alter the
        /// pose library's data. Null stays null.
        /// </summary>
        private static T[]? Copy<T>(T[]? values) => values is null ? null : (T[])values.Clone();
    }
}
