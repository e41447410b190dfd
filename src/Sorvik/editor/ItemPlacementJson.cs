using Sorvik.Engine.Core;

namespace Sorvik.Editor;

/// <summary>
/// Base of the components that take a placement's options text. A template that needs options carries one;
/// after the placed copy is made, the placement code hands the text to <see cref="LoadJson"/>.
/// </summary>
public class ItemPlacementJson : Component
{
    /// <summary>Receives the placement's options text (JSON). The base does nothing.</summary>
    public virtual void LoadJson(string json)
    {
    }
}
