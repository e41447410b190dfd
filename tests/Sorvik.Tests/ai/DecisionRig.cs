using System.Numerics;
using Sorvik.Ai;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Physics;
using Sorvik.Weapons;

namespace Sorvik.Tests.Ai;

/// <summary>
/// Perception scenes for deciding units: armed units (a weapon controller holding a rifle or a blade), the
/// settings, an optional spatial grid, battle mode with the AI switch on, and the warnings logged meanwhile.
/// </summary>
internal sealed class DecisionRig : IDisposable
{
    public readonly PerceptionRig Scene = new();

    public DecisionRig()
    {
        Log.ConsoleEnabled = false;
        GameSettings.Initialize(false);
        Log.MessageLogged += Collect;
    }

    /// <summary>Warnings and errors logged since the rig was made.</summary>
    public List<string> Messages { get; } = new();

    public void Dispose()
    {
        Log.MessageLogged -= Collect;
        EngineRuntime.Reset();
    }

    /// <summary>An armed unit (rifle reaching 100, or a blade) of <paramref name="team"/> hating <paramref name="hates"/>.</summary>
    public AI Unit(string name, Vector3 position, AiEnums.Team team, AiEnums.Team[] hates, float yawDegrees = 0f, bool ranged = true, bool armed = true)
    {
        var ai = Scene.Unit(name, position, team, hates, yawDegrees);
        ai.ab = AiEnums.AttackBehaviour.Aggresive;
        if (armed)
        {
            var wc = ai.SceneObject.AddComponent<WeaponController>();
            var w = new SceneObject(name + " weapon").AddComponent<Weapon>();
            w.range = ranged;
            w.attackRange = ranged ? 100f : 1.8f;
            w.stanceRange = new Vector2(ranged ? 20f : 2f, 0f);
            wc.overrideWeapon = w;
            ai.spawnWeapon = w;
            ai.wc = wc;
        }
        return ai;
    }

    /// <summary>A grid of 10 m cells over ±<paramref name="half"/> metres.</summary>
    public static SpatialGrid Grid(float half = 100f)
    {
        var grid = new SceneObject("Grid").AddComponent<SpatialGrid>();
        grid.CalculateGrid(Bounds.FromMinMax(new Vector3(-half, -5f, -half), new Vector3(half, 5f, half)));
        return grid;
    }

    /// <summary>Battle mode with the AI switch on (units' own steps run in the frames that follow).</summary>
    public static void Battle()
    {
        GameState.DisableEditingMode();
        AiSettings.EnableAi();
    }

    public void Wait(float seconds) => Scene.Wait(seconds);

    public void Frame() => Scene.Frame();

    public void Frame(float seconds) => Scene.Frame(seconds);

    private void Collect(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
        {
            Messages.Add(text);
        }
    }
}
