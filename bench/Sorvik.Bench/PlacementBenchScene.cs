using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Saves;
using Physics = Sorvik.Engine.Physics.Physics;

namespace Sorvik.Bench;

/// <summary>
/// The scene of the placement benchmark: the game state's component, the spawnable catalogue and the field
/// map's terrain with its height-field collider on (a flat 200 m box on "ENV" when the map cannot be read), plus
/// the loadout texts it cycles and counting helpers.
/// </summary>
internal static class PlacementBenchScene
{
    private const int GroundMask = 1 << Layers.Env;

    /// <summary>Where units go: ground points around a centre, found by casting down onto the "ENV" layer.</summary>
    public readonly record struct Ground(Vector3 Centre)
    {
        /// <summary>The ground point under <see cref="Centre"/> plus <paramref name="offset"/> (x and z only).</summary>
        public Vector3 At(Vector3 offset)
        {
            var p = Centre + new Vector3(offset.X, 0f, offset.Z);
            return new Vector3(p.X, HeightAt(p), p.Z);
        }

        /// <summary>Height of the ground under <paramref name="p"/>, or the centre's height where nothing is hit.</summary>
        public float HeightAt(Vector3 p)
        {
            var origin = new Vector3(p.X, 500f, p.Z);
            return Physics.Raycast(origin, -Vector3.UnitY, out var hit, 1000f, GroundMask, QueryTriggerInteraction.Ignore) ? hit.Point.Y : Centre.Y;
        }
    }

    /// <summary>Builds the scene; <paramref name="onTerrain"/> tells whether the field map's ground could be used.</summary>
    public static Ground Build(out bool onTerrain)
    {
        new SceneObject("GameState").AddComponent<GameState>();
        ObjectListCatalogue.Build(new SceneObject("ObjectList"));
        var centre = Vector3.Zero;
        onTerrain = false;
        SceneObject groundRoot;
        string levelId = "placement-bench";
        if (BuiltInMaps.Register() > 0 && BuiltInMaps.TryFind("field", out var map))
        {
            var terrain = MapSceneBuilder.BuildTerrain(map);
            // The map's save component switches the collider on when the level starts; here it is done at once.
            terrain.GetComponent<TerrainCollider>()!.Enabled = true;
            centre = map.ShowcaseCenter;
            onTerrain = true;
            groundRoot = terrain;
            levelId = map.Name;
        }
        else
        {
            var box = new SceneObject("Ground") { Layer = Layers.Env };
            box.Transform.Position = new Vector3(0f, -0.5f, 0f);
            box.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            groundRoot = box;
        }
        Physics.SyncTransforms();
        // Grid cells and unit targets stand only where the navigation mesh reaches, as in a level.
        MapNavMesh.Install(levelId, new[] { groundRoot });
        var ground = new Ground(centre);
        return ground with { Centre = ground.At(Vector3.Zero) };
    }

    /// <summary>One loadout text per collection and skin, the team override cycling 0 to 6 and the walk behaviour 0 to 1.</summary>
    public static string[] Loadouts()
    {
        var texts = new List<string>();
        var collections = SkinCollectionLibrary.Collections;
        for (int c = 0; c < collections.Length; c++)
        {
            int skins = collections[c]?.Length ?? 0;
            for (int s = 0; s < skins; s++)
            {
                int team = texts.Count % SkinSelector.TeamOverrides.Length;
                int walk = texts.Count % 2;
                texts.Add($"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":0,\"team_id\":{team},\"wb\":{walk}}}");
            }
        }
        if (texts.Count == 0)
        {
            throw new InvalidOperationException("The content has no skin collections to place.");
        }
        return texts.ToArray();
    }

    /// <summary>Placed unit roots ("AI(Clone)") of the active scene that are not being destroyed.</summary>
    public static List<Transform> PlacedUnits()
    {
        var found = new List<Transform>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root.Name == "AI(Clone)" && !root.IsPendingDestroy)
            {
                found.Add(root.Transform);
            }
        }
        return found;
    }

    /// <summary>
    /// Scene objects and components in the hierarchy under <paramref name="root"/>, itself included, leaving out
    /// objects already waiting for the end-of-frame destroy.
    /// </summary>
    public static (int Objects, int Components) CountHierarchy(Transform root)
    {
        if (root.SceneObject.IsPendingDestroy)
        {
            return (0, 0);
        }
        int objects = 1;
        int components = root.SceneObject.Components.Count;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var (o, c) = CountHierarchy(root.GetChild(i));
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    /// <summary>The next engine object id (every scene object and component takes one when made).</summary>
    public static long NextInstanceId() => new IdProbe().InstanceId;

    private sealed class IdProbe : EngineObject
    {
        public override string Name { get; set; } = "";
    }
}
