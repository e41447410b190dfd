using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Scenery;

namespace Sorvik.Saves;

/// <summary>
/// Builds a built-in map into the scene being loaded: the level's own components (id, gravity, ambience,
/// light and sky), the editor camera's start, the terrain with its height-field collider and drawn chunks,
/// the far hills, every prop, the sandbox editor (<see cref="Sorvik.Editor.EditorRig"/>), the Play/Stop button and
/// the battle save dialogs (<see cref="BattleSaveMenus"/>).
/// Everything that collides is on the "ENV" layer.
/// </summary>
public static class MapSceneBuilder
{
    /// <summary>Names of the objects a map scene holds, for code that looks them up.</summary>
    public const string LevelObject = "Level", TerrainObject = "Terrain", PropsObject = "Props", SunObject = "Sun";

    /// <summary>Builds <paramref name="map"/> into the scene being built (call from a scene builder).</summary>
    public static void Build(MapDescription map)
    {
        var level = new SceneObject(LevelObject);
        level.AddComponent<LevelSaveCode>().uuid = map.LevelId;
        level.AddComponent<LevelGravity>().gravity = map.Gravity;
        level.AddComponent<LevelAmbiance>().acv.AddRange(map.Ambience);

        var sun = new SceneObject(SunObject);
        var lighting = map.Lighting;
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        if (lighting is not null)
        {
            sun.Transform.Rotation = LookRotation(lighting.SunDirection);
            light.Color = lighting.SunColor;
            light.Intensity = lighting.SunIntensity;
            light.ShadowStrength = lighting.ShadowStrength;
        }
        var mapLighting = sun.AddComponent<MapLighting>();
        mapLighting.Settings = lighting;
        mapLighting.Sun = light;

        var start = new SceneObject("EditorCameraStart");
        start.Transform.SetPositionAndRotation(map.CameraPosition, map.CameraRotation);
        start.AddComponent<EditorCameraStart>();

        var terrain = BuildTerrain(map);
        var props = BuildProps(map);
        Sorvik.Scenery.Water.MapWater.BuildAll(map.Waters);
        Sorvik.Navigation.MapNavigation.Build(level, map.LevelId, new[] { terrain, props });
        EnsureEditorCamera(map);
        var editor = Sorvik.Editor.EditorRig.Build();
        editor.Spawner.pb = Sorvik.Editor.PlayButton.Build(Sorvik.Editor.PlayerSpawnPanel.Build());
        BattleSaveMenus.Build();
        // The time-scale bar and pause toggle: hidden while editing, shown once the battle runs.
        Sorvik.App.BattleHud.Build();
        Sorvik.Audio.MusicPlayer.BuildScenePlayers();
        BattleDirector.Build(editor);
    }

    /// <summary>The terrain object: height-field collider (switched on by its <see cref="TerrainSave"/>), drawn chunks and far hills.</summary>
    public static SceneObject BuildTerrain(MapDescription map)
    {
        var heights = TerrainFiles.ReadHeights(ContentFolder.ReadFile(map.HeightsFile), map.HeightsFile);
        var colors = TerrainFiles.ReadColors(ContentFolder.ReadFile(map.ColorsFile), map.ColorsFile, out int w, out int h);
        if (w != heights.Data.Resolution || h != heights.Data.Resolution)
        {
            throw new InvalidDataException($"Content file '{map.ColorsFile}': {w}×{h} ground colours for a {heights.Data.Resolution}² height field.");
        }
        var detail = TerrainFiles.ReadTexture(ContentFolder.ReadFile(map.DetailTextureFile), map.DetailTextureFile, map.Name + " ground");
        var ground = new Material(Shader.Lit, map.Name + " ground") { Color = Color.White, MainTexture = detail };

        var terrain = new SceneObject(TerrainObject) { Layer = Layers.Env };
        terrain.Transform.Position = heights.Origin;
        var collider = terrain.AddComponent<TerrainCollider>();
        collider.TerrainData = heights.Data;
        collider.Enabled = false;
        var save = terrain.AddComponent<TerrainSave>();
        save.dummyTerrainCollider = collider;
        save.terrainData = heights.Data;
        terrain.AddComponent<Sorvik.Core.ObjMaterial>().ObjMat = Sorvik.Core.SurfaceKinds.FromContentName(map.GroundMaterial, $"Map '{map.Name}' ground");
        foreach (var mesh in TerrainMeshBuilder.Build(heights.Data, colors, map.DetailTile, map.Name))
        {
            var chunk = new SceneObject(mesh.Name) { Layer = Layers.Env };
            chunk.Transform.SetParent(terrain.Transform, worldPositionStays: false);
            var renderer = chunk.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = ground;
            renderer.decalMaskLayer = 1;
        }

        var horizon = new SceneObject("Horizon");
        var far = horizon.AddComponent<MeshRenderer>();
        far.Mesh = TerrainMeshBuilder.BuildHorizon(heights, colors, map.HorizonHeights, map.HorizonDistance, map.HorizonColor);
        far.SharedMaterial = new Material(Shader.Lit, map.Name + " far hills") { Color = Color.White };
        far.ShadowCastingMode = ShadowCastingMode.Off;
        far.ReceiveShadows = false;
        return terrain;
    }

    /// <summary>Places every prop of the map under one "Props" object; a prop missing from the catalogue is an error naming it.</summary>
    public static SceneObject BuildProps(MapDescription map)
    {
        var root = new SceneObject(PropsObject);
        try
        {
            _ = PropCatalog.All;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // The ground, the units and the editor stay usable without the map's scenery.
            Log.Error($"The props of map '{map.Name}' are left out: {e.Message}");
            Sorvik.Core.PlayerNotices.Tell($"The map '{map.Name}' opens without its props: {e.Message}");
            return root;
        }
        foreach (var p in map.Props)
        {
            if (!PropCatalog.TryGet(p.Prop, out var template))
            {
                throw new InvalidDataException($"Map '{map.Name}' places prop '{p.Prop}', which the prop catalogue does not hold.");
            }
            template.Spawn(p.Variant, p.Position, p.Yaw, p.Scale, root.Transform);
        }
        return root;
    }

    /// <summary>
    /// Makes a camera for the editor at the map's camera start when the scenes hold none: a built map brings no
    /// camera of its own.
    /// </summary>
    private static void EnsureEditorCamera(MapDescription map)
    {
        if (EditorCamera.Find() != null)
        {
            return;
        }
        var o = new SceneObject("EditorCamera");
        o.Transform.SetPositionAndRotation(map.CameraPosition, map.CameraRotation);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.3f;
        camera.FarClip = MathF.Max(1000f, map.HorizonDistance * 1.5f);
        // The pickers' preview model is filmed by its own camera alone.
        camera.CullingMask = ~Sorvik.Editor.SpawnPreviewHost.PreviewLayerMask;
        o.AddComponent<EditorCamera>();
    }

    /// <summary>Rotation that turns +Z to <paramref name="forward"/> with +Y up.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }
}
