using Sorvik.Engine.Core;
using Sorvik.Engine.Input;

namespace Sorvik.Player;

/// <summary>Hides the cursor when it starts and keeps it locked to the window every frame.</summary>
public sealed class CursorLockHide : Component
{
    /// <inheritdoc />
    protected override void Start() => Cursor.Visible = false;

    /// <inheritdoc />
    protected override void Update() => Cursor.Locked = true;
}
