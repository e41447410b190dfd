using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.Particles;
using Sorvik.Graphics;
using EngineApplication = Sorvik.Engine.Core.Application;

namespace Sorvik.Weapons;

/// <summary>
/// A look at every effect for whoever tunes them: with the launch argument "-effectshowcase", on a map, the impact
/// effect of every surface kind plays in a row on the ground in front of the camera (walls of hits on the left
/// half, facing the camera), a muzzle flash of every gun family fires above them, beyond them a rocket flies
/// across trailing smoke while a blast goes off, again and again, and on the right a flame stream sprays across
/// the view over three fire patches burning on the ground beside a punctured tank's jet.
/// </summary>
public sealed class EffectShowcase : Component
{
    /// <summary>Launch argument that turns the showcase on.</summary>
    public const string LaunchArgument = "-effectshowcase";

    private static readonly string[] Order =
    {
        "impact_dirt", "impact_stone", "impact_metal", "impact_wood", "impact_water", "impact_flesh",
        "impact_flesh_yellow", "impact_flesh_green", "impact_flesh_noblood", "impact_glass", "impact_fabric", "impact_plastic", "impact_default",
    };

    private readonly List<MuzzleFlash> flashes = new();
    private readonly List<SceneObject> fires = new();
    private SceneObject? rocket;
    private float nextImpact;
    private float nextFlash;
    private Camera? placedFor;
    private Vector3 origin;
    private Vector3 right;
    private Vector3 ahead;
    private Vector3 placedAt;

    /// <summary>True when the process was started with <see cref="LaunchArgument"/> (optionally "=SECONDS").</summary>
    public static bool Requested => Argument() is not null;

    // "-effectshowcase=0.3" stops time 0.3 s after the first round of hits, for still pictures.
    private static string? Argument() => EngineApplication.CommandLineArgs.FirstOrDefault(a =>
        a.Equals(LaunchArgument, StringComparison.OrdinalIgnoreCase) || a.StartsWith(LaunchArgument + "=", StringComparison.OrdinalIgnoreCase));

    private static float FreezeAfter()
    {
        var a = Argument();
        int eq = a?.IndexOf('=') ?? -1;
        return eq > 0 && float.TryParse(a![(eq + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s >= 0f ? s : -1f;
    }

    private float firstVolley = -1f;

    protected override void Update()
    {
        var cam = Camera.Main;
        var lib = EffectLibrary.Shared;
        if (cam is null || lib is null || SceneManagerBuildIndex() < 5)
        {
            return;
        }
        if (!ReferenceEquals(cam, placedFor) || Vector3.DistanceSquared(cam.Transform.Position, placedAt) > 1f)
        {
            Place(cam, lib);
        }
        float now = Time.GameTime;
        float freeze = FreezeAfter();
        if (freeze >= 0f && firstVolley >= 0f && now - firstVolley >= freeze)
        {
            if (Time.TimeScale != 0f)
            {
                Time.TimeScale = 0f;
                // Frames are longer than a flash under a software renderer: hold every flash at its full size.
                for (int i = 0; i < flashes.Count; i++)
                {
                    flashes[i].Enable(60f, 0, true);
                    flashes[i].Advance(flashes[i].timer * 0.85f);
                    flashes[i].Advance(0f);
                }
            }
            return;
        }
        if (now >= nextImpact)
        {
            nextImpact = now + 1.4f;
            if (firstVolley < 0f)
            {
                firstVolley = now;
                nextFlash = now;
            }
            Blast();
            Engine.Diagnostics.Log.Info($"Effect showcase: {ParticleSimulation.LiveParticles} particles, {EffectPool.ActiveCount} effects, {ParticleSimulation.DrawsQueued} draws, dt {Time.DeltaTime}");
            for (int i = 0; i < Order.Length; i++)
            {
                if (!lib.Impacts.TryGetValue(Order[i], out var template))
                {
                    continue;
                }
                var p = origin + right * ((i - (Order.Length - 1) * 0.5f) * 0.6f);
                p.Y = ParticleSimulation.GroundHeight(p + new Vector3(0f, 2f, 0f));
                bool water = Order[i] == "impact_water";
                // Shots come from a firing line off to the left, as a camera beside a battle sees them.
                ImpactEffects.SpawnForRay(template, water, p, p - right * 30f + new Vector3(0f, 1.4f, 0f), 70f, 1, 1f);
            }
        }
        if (rocket is not null && rocket)
        {
            rocket.Transform.Position += rocket.Transform.Forward * (45f * Time.DeltaTime);
        }
        if (now >= nextFlash)
        {
            nextFlash = now + 0.3f;
            for (int i = 0; i < flashes.Count; i++)
            {
                flashes[i].Enable(60f, 0, true);
            }
        }
    }

    // A blast on the ground some way beyond the row of hits, and a rocket that starts off to the left and flies across.
    private void Blast()
    {
        var at = origin + ahead * 9f - right * 2.2f;
        if (Sorvik.Engine.Physics.Physics.Raycast(at + new Vector3(0f, 100f, 0f), -Vector3.UnitY, out var ground, 300f))
        {
            at = ground.Point;
        }
        Sorvik.Combat.ExplosionSpawner.Spawn(at, Vector3.UnitY, Quaternion.Identity, 1.5f, null);
        if (rocket is not null && rocket)
        {
            Destroy(rocket);
        }
        rocket = new SceneObject("Showcase rocket");
        var rocketStart = at - right * 14f + ahead * 5f + new Vector3(0f, 3.5f, 0f);
        rocket.Transform.SetPositionAndRotation(rocketStart, EmitterCollection.LookRotation(Vector3.Normalize(right - ahead * 0.15f)));
        rocket.AddComponent<SmokeTrail>();
    }

    private void Place(Camera cam, EffectLibrary lib)
    {
        placedFor = cam;
        if (firstVolley >= 0f && Time.TimeScale == 0f)
        {
            Time.TimeScale = 1f;
        }
        firstVolley = -1f;
        nextImpact = Time.GameTime + 0.5f;
        var t = cam.Transform;
        placedAt = t.Position;
        ahead = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        origin = t.Position + ahead * 3.2f + right * 2.2f;
        foreach (var f in flashes)
        {
            if (f)
            {
                Destroy(f.SceneObject);
            }
        }
        flashes.Clear();
        PlaceFire(lib);
        int n = lib.Flashes.Count, i = 0;
        foreach (var (_, template) in lib.Flashes.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Each flash sits on a stand-in muzzle pointing across the view, a little above the row of hits.
            var muzzle = new SceneObject("Showcase muzzle");
            var holder = new SceneObject("Showcase gun");
            muzzle.Transform.SetParent(holder.Transform, worldPositionStays: false);
            float ground = ParticleSimulation.GroundHeight(origin + new Vector3(0f, 2f, 0f));
            holder.Transform.Position = origin + right * ((i - (n - 1) * 0.5f) * 1.3f) + ahead * 1.5f + new Vector3(0f, ground - origin.Y + 1.5f, 0f);
            holder.Transform.Rotation = EmitterCollection.LookRotation(Vector3.Normalize(right + ahead * 0.3f));
            if (MuzzleFlash.Create(template, muzzle.Transform) is { } flash)
            {
                flashes.Add(flash);
            }
            i++;
        }
    }

    // The flamethrower's fire, right of the hits: a stream from a stand-in nozzle, patches on the ground and a tank jet.
    private void PlaceFire(EffectLibrary lib)
    {
        foreach (var o in fires)
        {
            if (o)
            {
                Destroy(o);
            }
        }
        fires.Clear();
        // On the ground right of the blast.
        var baseAt = origin + ahead * 10f + right * 4.5f;
        if (Sorvik.Engine.Physics.Physics.Raycast(baseAt + new Vector3(0f, 100f, 0f), -Vector3.UnitY, out var ground, 300f))
        {
            baseAt = ground.Point;
        }
        if (lib.Fire(EffectLibrary.FlameStreamName) is { } streamTemplate)
        {
            var nozzle = new SceneObject("Showcase nozzle");
            nozzle.Transform.SetPositionAndRotation(baseAt + new Vector3(0f, 1.3f, 0f) - right * 3f, EmitterCollection.LookRotation(Vector3.Normalize(right + ahead * 0.25f)));
            var stream = streamTemplate.Instantiate(nozzle.Transform);
            stream.GetComponent<ParticleSystem>()?.Play();
            fires.Add(nozzle);
        }
        if (lib.Fire(EffectLibrary.FirePatchName) is { } patchTemplate)
        {
            for (int k = 0; k < 3; k++)
            {
                var patch = patchTemplate.Instantiate();
                var at = baseAt + ahead * (k * 0.6f - 1.2f) + right * (k * 1.4f - 0.5f);
                if (Sorvik.Engine.Physics.Physics.Raycast(at + new Vector3(0f, 100f, 0f), -Vector3.UnitY, out var under, 300f))
                {
                    at = under.Point + new Vector3(0f, 0.1f, 0f);
                }
                patch.Transform.Position = at;
                // Nothing to burn here: the patch only shows its flames.
                if (patch.GetComponent<Sorvik.Combat.ContinousDamageTransform>() is { } burn)
                {
                    burn.Enabled = false;
                }
                fires.Add(patch);
            }
        }
        if (lib.Fire(EffectLibrary.TankJetName) is { } jetTemplate)
        {
            var jet = jetTemplate.Instantiate();
            jet.Transform.SetPositionAndRotation(baseAt + right * 4f - ahead * 0.5f + new Vector3(0f, 1.0f, 0f), EmitterCollection.LookRotation(Vector3.Normalize(right + new Vector3(0f, 0.3f, 0f))));
            fires.Add(jet);
        }
    }

    private static int SceneManagerBuildIndex() => SceneManager.ActiveScene.BuildIndex;
}
