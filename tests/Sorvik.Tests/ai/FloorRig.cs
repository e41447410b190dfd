using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Combat.Cheats;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Navigation;
using Sorvik.Engine.Physics;
using Sorvik.Navigation;
using Sorvik.Tests.Navigation;

namespace Sorvik.Tests.Ai;

/// <summary>
/// Units of the shipped skins, built from the unit template, on the baked rooms floor (16 m square, a wall at
/// x = 8 with a doorway) with ground under it, the settings, the AI switch, the destination queue start-up object
/// and the death sounds. Units are placed in edit mode; <see cref="Battle"/> presses Play. Frames run at 1/60 s.
/// Warnings and errors logged after it is made are collected.
/// </summary>
internal sealed class FloorRig : IDisposable
{
    private float clock;

    public FloorRig()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.MessageLogged += Collect;
        Application.IsPlaying = true;
        GameSettings.Initialize(false);
        new SceneObject("AiSettings").AddComponent<AiSettings>();
        NavigationQueue.Build(new SceneObject("NavQueue"));
        NavTestSupport.BakeRoomsAndActivate();
        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(8f, -0.5f, 8f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var sounds = new SceneObject("SoundPlayer");
        Sorvik.Audio.Sound.Build(sounds);
        Sorvik.Combat.Bodies.DeathSound.AddDefault(sounds);
        GameState.EnableEditingMode();
    }

    public List<string> Messages { get; } = new();

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        NavMesh.SetActive(null);
        EngineRuntime.Reset();
    }

    /// <summary>
    /// A unit of skin <paramref name="skinId"/> of collection <paramref name="collectionId"/> carrying
    /// <paramref name="weaponKey"/> (none: its fists), placed as the editor places it and run for two frames
    /// (none: its first frame is still to come).
    /// </summary>
    public AI Unit(string collectionId, string skinId, string? weaponKey, Vector3 position, int team = 1,
        AiEnums.WalkBehaviour walk = AiEnums.WalkBehaviour.Moving, bool start = true)
    {
        var collections = ContentLibrary.Skins.Collections;
        int c = Index(collections.Count, i => collections[i].Id == collectionId);
        var skins = collections[c].Skins;
        int content = Index(skins.Count, i => skins[i].Id == skinId);
        int s = SkinCollectionLibrary.SkinIdOf(collections[c], content);
        int w = weaponKey is null ? 0 : Index(skins[content].Weapons.Count, i => skins[content].Weapons[i].Key == weaponKey) + (skins[content].AllowFists ? 1 : 0);
        var o = SceneObject.Instantiate(UnitTemplates.AiUnit.Prototype, position, Quaternion.Identity);
        o.GetComponent<AiPlacementJson>()!.LoadJson(
            $"{{\"collection_num\":{c},\"skin_id\":{s},\"wep_id\":{w},\"team_id\":{team},\"wb\":{(int)walk}}}");
        Assert.True(o.GetComponent<SkinSelector>()!.spawn(true));
        if (start)
        {
            Frames(2);
        }
        return o.GetComponent<AI>()!;
    }

    /// <summary>An American M1 Garand rifleman.</summary>
    public AI Rifleman(Vector3 position, int team = 1, AiEnums.WalkBehaviour walk = AiEnums.WalkBehaviour.Moving) =>
        Unit("ww2", "ww2_american", "m1_garand", position, team, walk);

    /// <summary>Play with the AI switch on.</summary>
    public void Battle()
    {
        CheatSettings.SetSessionValue("cheat_ai", true);
        GameState.DisableEditingMode();
        Frames(1);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.RunFrame(1f / 60f, clock += 1f / 60f);
        }
    }

    private static int Index(int count, Func<int, bool> match)
    {
        for (int i = 0; i < count; i++)
        {
            if (match(i))
            {
                return i;
            }
        }
        throw new InvalidOperationException("not in the shipped content");
    }

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info && text != "No Cameras?")
        {
            Messages.Add(text);
        }
    }
}
