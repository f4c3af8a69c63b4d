namespace HollowHouse.Game.Tests;

/// <summary>
/// Tests that look at the process-wide published entries (<c>GameManager.Instance</c>, the advertising
/// controller, the audio switches...) run one at a time in this collection, after the others. Every
/// other test has its own world, whose level context and singletons no other world sees, and runs in
/// parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "published instances";
}
