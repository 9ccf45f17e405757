namespace Karvex.Tests;

/// <summary>
/// The game keeps process-wide state (clock, profile, platform, shared managers): the tests that run it in this
/// process are in this collection and run one at a time. Tests that start their own processes (games, servers) and
/// touch none of that state are in collections of their own, run beside this one, and carry the trait
/// <c>Tier=process</c>; the fast tier is everything else (<c>--filter Tier!=process</c>).
/// </summary>
[CollectionDefinition("game")]
public sealed class GameCollection
{
}
