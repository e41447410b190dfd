using System.Numerics;
using System.Text.Json;
using Sorvik.Audio;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;

namespace Sorvik.Weapons;

/// <summary>
/// The generated effects of "effects.json" as object templates: the impact effect of every surface kind (an
/// <see cref="EmitterCollection"/> of particle systems with its impact sound), the authored material list, a
/// muzzle flash (with its smoke) per gun family, the look of a blast, the smoke trails and the flamethrower's fire
/// (see <see cref="Fire"/>). Read once on first use; a file that cannot be read is logged
/// once and leaves no effects, so hits and shots go on without them. Main thread only.
/// </summary>
public sealed partial class EffectLibrary
{
    /// <summary>The content file read.</summary>
    public const string FileName = "effects.json";

    private static EffectLibrary? shared;
    private static bool failed;

    private readonly Dictionary<string, ObjectTemplate> impacts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> flashes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> smokes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> weaponFlash = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> trails = new(StringComparer.Ordinal);
    private readonly List<(MaterialBase.MaterialName Kind, string Fx, string? Setting, List<(float Value, string Fx)> Variants)> materials = new();

    static EffectLibrary()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            shared = null;
            failed = false;
        });
    }

    /// <summary>The library of the content folder, or none when its effects file cannot be read (logged once).</summary>
    public static EffectLibrary? Shared
    {
        get
        {
            if (shared is null && !failed)
            {
                try
                {
                    shared = Parse(ContentFolder.ReadFile(FileName));
                }
                catch (Exception e) when (ContentLibrary.IsContentError(e) || e is DirectoryNotFoundException)
                {
                    failed = true;
                    Log.Error($"Impact effects and muzzle flashes are off: {e.Message}");
                }
            }
            return shared;
        }
    }

    /// <summary>Impact effect templates by name ("impact_dirt", ...).</summary>
    public IReadOnlyDictionary<string, ObjectTemplate> Impacts => impacts;

    /// <summary>Muzzle flash templates by gun family ("rifle", "pistol", ...).</summary>
    public IReadOnlyDictionary<string, ObjectTemplate> Flashes => flashes;

    /// <summary>Smoke trail templates by name ("rocket_smoke"): looping emitters that a moving object drags along.</summary>
    public IReadOnlyDictionary<string, ObjectTemplate> Trails => trails;

    /// <summary>
    /// The look of a blast, played from the effect pool: flash, fireball, smoke, dirt, sparks and a dust ring
    /// rising along its +z, with a point light that <see cref="ExplosionEffect"/> flares and fades.
    /// </summary>
    public ObjectTemplate? Blast { get; private set; }

    /// <summary>Reach of the blast's light at world scale 1 (m).</summary>
    public float BlastRange { get; private set; }

    /// <summary>Intensity of the blast's light at the flash.</summary>
    public float BlastIntensity { get; private set; }

    /// <summary>Seconds the blast's light takes to fade out.</summary>
    public float BlastFade { get; private set; }

    /// <summary>The muzzle smoke template of a gun family, or none.</summary>
    public ObjectTemplate? SmokeOf(string family) => smokes.TryGetValue(family, out var t) ? t : null;

    /// <summary>The muzzle flash template of a weapon key, or none for a weapon without a flash.</summary>
    public ObjectTemplate? FlashForWeapon(string? weaponKey) =>
        weaponKey is not null && weaponFlash.TryGetValue(weaponKey, out var family) && flashes.TryGetValue(family, out var t) ? t : null;

    /// <summary>
    /// Appends the authored material list: one tag per surface kind with its impact effect, the flesh kinds with
    /// their setting variants. A tag naming an effect that does not exist gets none, with one warning naming its kind.
    /// </summary>
    public void AuthorMaterialList(MaterialList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var (kind, fx, setting, variants) in materials)
        {
            var tag = new MaterialTag { matName = kind, fx = Find(kind, fx) };
            if (setting is not null && variants.Count > 0)
            {
                var choice = new MaterialSettings { settingsName = setting };
                foreach (var (value, variantFx) in variants)
                {
                    choice.set.Add(new float_Transform { V = value, T = Find(kind, variantFx) });
                }
                tag.settingMat = choice;
            }
            list.mats.Add(tag);
        }
    }

    private ObjectTemplate? Find(MaterialBase.MaterialName kind, string fx)
    {
        if (impacts.TryGetValue(fx, out var t))
        {
            return t;
        }
        Log.Warning($"The surface kind {kind} names the impact effect '{fx}', which does not exist: its hits show no effect.");
        return null;
    }

    /// <summary>Reads an effects file; an error names the file and the field.</summary>
    /// <exception cref="InvalidDataException">The text is not a valid effects file.</exception>
    public static EffectLibrary Parse(byte[] bytes)
    {
        var r = new ContentJson(FileName);
        using var doc = ContentJson.Parse(bytes, FileName);
        var root = doc.RootElement;
        if (r.Str(root, "format") != "sorvik.effects" || r.Int(root, "version") != 1)
        {
            throw r.Error("is not a version 1 effects file.");
        }
        var lib = new EffectLibrary();
        foreach (var e in r.Arr(root, "impacts"))
        {
            string name = r.Str(e, "name");
            string sound = r.Str(e, "sound");
            float maxScale = r.Num(e, "maxScale");
            var emitters = Emitters(r, e);
            lib.impacts[name] = new ObjectTemplate(name, o =>
            {
                var collection = o.AddComponent<EmitterCollection>();
                collection.forwardAxis = EmitterCollection.Axistorotate.Forward;
                collection.maxScale = maxScale;
                AddEmitters(o, emitters);
                collection.grabPs();
                o.AddComponent<OnAwakeSoundPlay>().AudioName = sound;
            });
        }
        foreach (var m in r.Arr(root, "materials"))
        {
            var kind = r.Enum<MaterialBase.MaterialName>(m, "kind");
            string fx = r.Str(m, "fx");
            string? setting = m.TryGetProperty("setting", out _) ? r.Str(m, "setting") : null;
            var variants = new List<(float, string)>();
            if (setting is not null)
            {
                foreach (var v in r.Arr(m, "variants"))
                {
                    variants.Add((r.Num(v, "value"), r.Str(v, "fx")));
                }
            }
            lib.materials.Add((kind, fx, setting, variants));
        }
        foreach (var f in r.Arr(root, "muzzleFlashes"))
        {
            string family = r.Str(f, "family");
            var size = Pair(r, f, "size");
            float tongue = r.Num(f, "tongue");
            var color = Colour(r, f, "color");
            var core = Colour(r, f, "core");
            float range = r.Num(f, "lightRange"), min = r.Num(f, "lightMin"), max = r.Num(f, "lightMax");
            int smoothing = r.Int(f, "smoothing");
            var emitters = Emitters(r, f);
            lib.flashes[family] = new ObjectTemplate("Muzzle flash " + family, o =>
            {
                BuildFlash(o, new Vector2(size.X, size.Y), tongue, color, core);
                var lightObject = new SceneObject("Light");
                lightObject.Transform.SetParent(o.Transform, worldPositionStays: false);
                var light = lightObject.AddComponent<Light>();
                light.Type = LightType.Point;
                light.Color = color;
                light.Shadows = LightShadows.None;
                var flicker = lightObject.AddComponent<LightFlickerEffect>();
                flicker.light = light;
                flicker._minmmIntensity = min;
                flicker._maxmmIntensity = max;
                flicker.smoothing = smoothing;
                flicker._rangeLightm = range;
                var flash = o.AddComponent<MuzzleFlash>();
                flash.grabLight();
                flash.Family = family;
            });
            lib.smokes[family] = new ObjectTemplate("Muzzle smoke " + family, o =>
            {
                var collection = o.AddComponent<EmitterCollection>();
                collection.forwardAxis = EmitterCollection.Axistorotate.Forward;
                AddEmitters(o, emitters);
                collection.grabPs();
            });
        }
        var blast = r.Get(root, "explosion");
        var blastEmitters = Emitters(r, blast);
        var lightColor = Colour(r, blast, "lightColor");
        lib.BlastRange = r.Num(blast, "lightRange");
        lib.BlastIntensity = r.Num(blast, "lightIntensity");
        lib.BlastFade = r.Num(blast, "lightFade");
        lib.Blast = new ObjectTemplate("Blast", o =>
        {
            AddEmitters(o, blastEmitters);
            var lightObject = new SceneObject("Light");
            lightObject.Transform.SetParent(o.Transform, worldPositionStays: false);
            lightObject.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
            var light = lightObject.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = lightColor;
            light.Shadows = LightShadows.None;
            light.Intensity = 0f;
        });
        foreach (var t in r.Arr(root, "trails"))
        {
            string name = r.Str(t, "name");
            var emitters = Emitters(r, t);
            lib.trails[name] = new ObjectTemplate("Trail " + name, o => AddEmitters(o, emitters, playOnEnable: false, looping: true));
        }
        lib.ParseFire(r, r.Get(root, "fire"));
        lib.ParseVehicleFire(r, r.Get(root, "vehicle_fire"));
        foreach (var p in r.Get(root, "weapons").EnumerateObject())
        {
            string family = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw r.Error($"weapon '{p.Name}' has no flash family.");
            if (!lib.flashes.ContainsKey(family))
            {
                throw r.Error($"weapon '{p.Name}' names the flash family '{family}', which is not listed.");
            }
            lib.weaponFlash[p.Name] = family;
        }
        return lib;
    }

    private static void BuildFlash(SceneObject o, Vector2 size, float tongue, Color color, Color core)
    {
        // A burst facing the camera, a flame tongue along the barrel and a white-hot core, all additive.
        var star = o.AddComponent<BillboardSprite>();
        star.Sprite = ParticleSprite.Flash;
        star.Size = size;
        star.Color = color;
        var flame = new SceneObject("Flame");
        flame.Transform.SetParent(o.Transform, worldPositionStays: false);
        var tongueSprite = flame.AddComponent<BillboardSprite>();
        tongueSprite.Sprite = ParticleSprite.Glow;
        tongueSprite.AlongForward = true;
        tongueSprite.Size = new Vector2(size.X * 0.42f, tongue);
        tongueSprite.ForwardOffset = 0.42f;
        tongueSprite.Color = color;
        var hot = new SceneObject("Core");
        hot.Transform.SetParent(o.Transform, worldPositionStays: false);
        var coreSprite = hot.AddComponent<BillboardSprite>();
        coreSprite.Sprite = ParticleSprite.Glow;
        coreSprite.Size = size * 0.45f;
        coreSprite.Color = core;
    }

    private sealed record EmitterData(ParticleSprite Sprite, float Duration, ParticleBurst[] Bursts, float Rate, ParticleRange Life, ParticleRange Speed,
        ParticleRange Size, float Aspect, ParticleRange Spin, Color A, Color B, float Cone, float Radius, float Gravity, float Drag,
        ParticleCurve SizeCurve, ParticleGradient ColorCurve, float Stretch, float GroundFade, float Bounce, bool Marks = false);

    private static List<EmitterData> Emitters(ContentJson r, JsonElement owner)
    {
        var list = new List<EmitterData>();
        foreach (var e in r.Arr(owner, "emitters"))
        {
            list.Add(Emitter(r, e));
        }
        return list;
    }

    private static EmitterData Emitter(ContentJson r, JsonElement e)
    {
        var bursts = new List<ParticleBurst>();
        foreach (var b in r.Arr(e, "bursts"))
        {
            if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 2 || !b[0].TryGetSingle(out float t) || !b[1].TryGetInt32(out int n) || n < 0 || !(t >= 0f))
            {
                throw r.Error("a burst is not [time, count].");
            }
            bursts.Add(new ParticleBurst(t, n));
        }
        var sizeKeys = new List<(float, float)>();
        foreach (var k in r.Arr(e, "sizeCurve"))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || !k[0].TryGetSingle(out float t) || !k[1].TryGetSingle(out float v))
            {
                throw r.Error("a size key is not [time, value].");
            }
            sizeKeys.Add((t, v));
        }
        var colorKeys = new List<(float, Color)>();
        foreach (var k in r.Arr(e, "colorCurve"))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || !k[0].TryGetSingle(out float t) || k[1].ValueKind != JsonValueKind.String)
            {
                throw r.Error("a colour key is not [time, colour].");
            }
            colorKeys.Add((t, ParseColour(r, k[1].GetString()!)));
        }
        try
        {
            return new EmitterData(r.Enum<ParticleSprite>(e, "sprite"), r.Num(e, "duration"), bursts.ToArray(), r.Num(e, "rate"),
                Range(r, e, "life"), Range(r, e, "speed"), Range(r, e, "size"), r.Num(e, "aspect"), Range(r, e, "spin"),
                Colour(r, e, "colorA"), Colour(r, e, "colorB"), r.Num(e, "cone"), r.Num(e, "radius"), r.Num(e, "gravity"), r.Num(e, "drag"),
                new ParticleCurve(sizeKeys.ToArray()), new ParticleGradient(colorKeys.ToArray()), r.Num(e, "stretch"), r.Num(e, "groundFade"), r.Num(e, "bounce"),
                e.TryGetProperty("marks", out var marks) && marks.ValueKind == JsonValueKind.True);
        }
        catch (ArgumentException ex)
        {
            throw r.Error(ex.Message);
        }
    }

    private static void AddEmitters(SceneObject o, List<EmitterData> emitters) => AddEmitters(o, emitters, playOnEnable: true, looping: false);

    // A looping emitter is a trail: it emits along the path it moves, so a fast carrier leaves no gaps.
    private static void AddEmitters(SceneObject o, List<EmitterData> emitters, bool playOnEnable, bool looping)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            var d = emitters[i];
            var child = new SceneObject(d.Sprite + " " + i);
            child.Transform.SetParent(o.Transform, worldPositionStays: false);
            AddEmitter(child, d, playOnEnable, looping);
        }
    }

    private static ParticleSystem AddEmitter(SceneObject o, EmitterData d, bool playOnEnable, bool looping)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Sprite = d.Sprite;
        ps.Duration = d.Duration;
        ps.Bursts = d.Bursts;
        ps.RateOverTime = d.Rate;
        ps.StartLifetime = d.Life;
        ps.StartSpeed = d.Speed;
        ps.StartSize = d.Size;
        ps.Aspect = d.Aspect;
        ps.RotationSpeed = d.Spin;
        ps.StartColorA = d.A;
        ps.StartColorB = d.B;
        ps.ConeAngle = d.Cone;
        ps.ShapeRadius = d.Radius;
        ps.Gravity = d.Gravity;
        ps.Drag = d.Drag;
        ps.SizeOverLife = d.SizeCurve;
        ps.ColorOverLife = d.ColorCurve;
        ps.Stretch = d.Stretch;
        ps.GroundFade = d.GroundFade;
        ps.Bounce = d.Bounce;
        ps.PlayOnEnable = playOnEnable;
        ps.Looping = looping;
        ps.EmitAlongPath = looping;
        if (d.Marks)
        {
            Sorvik.Combat.Bodies.Gore.BloodDroplet.AddMarks(o, ps);
        }
        return ps;
    }

    private static ParticleRange Range(ContentJson r, JsonElement e, string name)
    {
        var v = Pair(r, e, name);
        return new ParticleRange(v.X, v.Y);
    }

    private static Vector2 Pair(ContentJson r, JsonElement e, string name)
    {
        var v = r.Get(e, name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || !v[0].TryGetSingle(out float a) || !v[1].TryGetSingle(out float b)
            || !float.IsFinite(a) || !float.IsFinite(b))
        {
            throw r.Error($"field '{name}' is not a pair of numbers.");
        }
        return new Vector2(a, b);
    }

    private static Color Colour(ContentJson r, JsonElement e, string name) => ParseColour(r, r.Str(e, name));

    private static Color ParseColour(ContentJson r, string text)
    {
        try
        {
            return Color.FromHex(text);
        }
        catch (FormatException)
        {
            throw r.Error($"'{text}' is not a colour.");
        }
    }
}
