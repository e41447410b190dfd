using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// The privacy consent screen of the first scene. It sits inactive until the start-up sequence activates it;
/// the sequence then waits for <see cref="Resolved"/>. This build collects nothing that needs the player's
/// consent, so no prompt is shown and the screen resolves as soon as it is activated.
/// </summary>
public sealed class ConsentScreen : Component
{
    static ConsentScreen()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Process-wide: the player has answered the consent question (or none was needed). Default false.</summary>
    public static bool Resolved { get; set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // TODO: show the prompt here once a build collects data that needs consent.
        Resolved = true;
    }

    private static void ResetState() => Resolved = false;
}
