using System.Numerics;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Saves;

using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Editor;

/// <summary>
/// A small editor scene for placement tests: flat "ENV" ground 200 m square with its top at y = 0 and its
/// navigation mesh, the game state's component, an editor camera 10 m up and back looking at the origin, the
/// three markers and a placement component wired to them. Logged warnings and errors are collected.
/// </summary>
internal sealed class PlacementTestScene
{
    public const float GroundHalfSize = 100f;

    private float clock;

    public PlacementTestScene(Vector3? cameraPosition = null)
    {
        Physics.MultiThreaded = false;
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2f * GroundHalfSize, 1f, 2f * GroundHalfSize);
        FlatNavMesh.Activate();

        new SceneObject("GameState").AddComponent<GameState>();

        var eye = cameraPosition ?? new Vector3(0f, 10f, -10f);
        Camera = new SceneObject("EditorCamera").Transform;
        Camera.SetPositionAndRotation(eye, MapSceneBuilder.LookRotation(-eye));

        UnitMarker = new SceneObject("UnitMarker").Transform;
        ObjectMarker = new SceneObject("ObjectMarker").Transform;
        PlayerMarker = new SceneObject("PlayerMarker").Transform;
        Place = AddPlacementComponent("Placement");
        Physics.SyncTransforms();
        Log.MessageLogged += (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                Messages.Add(text);
            }
        };
    }

    public Transform Camera { get; }

    public Transform UnitMarker { get; }

    public Transform ObjectMarker { get; }

    public Transform PlayerMarker { get; }

    public PlaceItem Place { get; }

    /// <summary>Warnings and errors logged since the scene was made.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>A further placement component sharing the camera and markers.</summary>
    public PlaceItem AddPlacementComponent(string name)
    {
        var place = new SceneObject(name).AddComponent<PlaceItem>();
        place.flyingCamera = Camera;
        place.aiPlacementMarker = UnitMarker;
        place.objPlacementMarker = ObjectMarker;
        place.playerPlacementMarker = PlayerMarker;
        return place;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += 1f / 60f;
            FrameLoop.RunFrame(1f / 60f, clock);
        }
    }

    /// <summary>A prop-like template without colliders (so rays keep hitting the ground), carrying a save component.</summary>
    public static ObjectTemplate Crate(string name = "crate") => new(name, root => root.AddComponent<Save>().itemindex = 1);

    /// <summary>Root objects of the active scene that are AI units and not being destroyed.</summary>
    public static List<SceneObject> Units()
    {
        var found = new List<SceneObject>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root.GetComponent<Sorvik.Ai.AI>() is not null && !root.IsPendingDestroy)
            {
                found.Add(root);
            }
        }
        return found;
    }

    /// <summary>Root objects of the active scene named <paramref name="name"/> that are not being destroyed.</summary>
    public static List<SceneObject> Copies(string name)
    {
        var found = new List<SceneObject>();
        foreach (var root in SceneManager.ActiveScene.GetRootObjects())
        {
            if (root.Name == name && !root.IsPendingDestroy)
            {
                found.Add(root);
            }
        }
        return found;
    }

    /// <summary>Count of warnings and errors equal to <paramref name="text"/>.</summary>
    public int Logged(string text) => Messages.Count(m => m == text);
}
