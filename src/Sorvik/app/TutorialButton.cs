using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>The control that once opened the tutorial; kept for scenes that bind it. Its action does nothing.</summary>
public sealed class TutorialButton : Component
{
    /// <summary>Does nothing.</summary>
    public void ShowTutorial()
    {
    }
}
