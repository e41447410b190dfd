using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

public sealed class UnParentAndFollow : Component
{
}
