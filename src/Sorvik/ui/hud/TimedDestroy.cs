using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>Destroys its own object <see cref="timer"/> seconds of game time after its first frame.</summary>
public sealed class TimedDestroy : Component
{
    /// <summary>Seconds before the object is destroyed.</summary>
    public float timer;

    private float deadline = float.PositiveInfinity;

    protected override void Start() => deadline = Time.GameTime + timer;

    protected override void Update()
    {
        if (Time.GameTime >= deadline)
        {
            deadline = float.PositiveInfinity;
            EngineObject.Destroy(SceneObject);
        }
    }
}
