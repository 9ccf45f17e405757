namespace Karvex.Tests;

/// <summary>The game keeps process-wide state (clock, profile, shared managers): its tests run one at a time.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection
{
}
