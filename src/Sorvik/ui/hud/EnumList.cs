using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>A marker component authored on some lists; it has no settings and does nothing.</summary>
public sealed class EnumList : Component
{
}
