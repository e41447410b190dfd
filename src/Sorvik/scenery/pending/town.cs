/*
 * Pairs a receiver settings record, compared by value, with two partial hooks; calls to a hook
 * without a body vanish, argument evaluation included.
 */
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

public sealed record PropReceiverBlock(string Kind, string? Pattern, float Health, float ExplosionScale, float ContainerBlastScale, float SwingLimit);

internal static partial class PropReceivers
{
    static partial void AttachDoor(SceneObject root, PropTemplate t, PropReceiverBlock block);

    static partial void AttachSign(SceneObject root, PropTemplate t, PropReceiverBlock block);
}
