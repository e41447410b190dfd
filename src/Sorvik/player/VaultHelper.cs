using Sorvik.Engine.Core;

namespace Sorvik.Player;

/// <summary>The player soldier's automatic vault over low walls it walks into.</summary>
// Pending: the whole vault.
public sealed class VaultHelper : Component
{
}
