using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// The editor's interface as one switch: the pawn spawner turns this object off while the player drives a
/// soldier, and the death or release of the soldier turns it on again. The editor's canvases are separate root
/// objects, so switching this object off hides each of <see cref="members"/> and remembers which were shown;
/// switching it on shows those again, leaving a member that was hidden before (a closed menu) hidden.
/// </summary>
public sealed class EditorUiGroup : Component
{
    /// <summary>The editor's interface objects.</summary>
    public readonly List<SceneObject> members = new();

    private bool[] shown = Array.Empty<bool>();
    private bool hidden;

    protected override void OnEnable()
    {
        if (!hidden)
        {
            return;
        }
        hidden = false;
        for (int i = 0; i < members.Count && i < shown.Length; i++)
        {
            if (members[i] && shown[i])
            {
                members[i].SetActive(true);
            }
        }
    }

    protected override void OnDisable()
    {
        // Scene teardown switches everything off; nothing is to be restored then.
        if (SceneObject.IsDestroyed)
        {
            return;
        }
        if (shown.Length != members.Count)
        {
            shown = new bool[members.Count];
        }
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            shown[i] = member && member.ActiveSelf;
            if (shown[i])
            {
                member.SetActive(false);
            }
        }
        hidden = true;
    }
}
