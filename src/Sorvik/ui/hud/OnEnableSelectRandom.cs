using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>
/// Keeps one object of a list, drawn at random when enabled: that one is shown, every other one destroyed, and
/// then this component removes itself. The draw uses its own generator, so the game's seeded stream is untouched.
/// </summary>
public sealed class OnEnableSelectRandom : Component
{
    private static readonly Random random = new();

    /// <summary>The candidates.</summary>
    public List<SceneObject?> OBJS = new();

    protected override void OnEnable()
    {
        if (OBJS.Count > 0)
        {
            int keep = random.Next(OBJS.Count);
            for (int i = 0; i < OBJS.Count; i++)
            {
                var o = OBJS[i];
                if (o == null || o!.IsDestroyed)
                {
                    continue;
                }
                if (i == keep)
                {
                    o.SetActive(true);
                }
                else
                {
                    EngineObject.Destroy(o);
                }
            }
        }
        EngineObject.Destroy(this);
    }
}
