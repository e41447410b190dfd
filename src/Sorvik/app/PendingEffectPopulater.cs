// PENDING(psel): stand-in for the post-processing look buttons of the graphics page. Delete at merge.
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

public sealed class EffectPopulater : Component
{
    private readonly List<Button> buttons = new();

    public IReadOnlyList<Button> Buttons => buttons;
}
