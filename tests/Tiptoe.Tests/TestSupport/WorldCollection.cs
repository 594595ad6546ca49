namespace Tiptoe.Tests;

/// <summary>
/// The game's singletons and the engine facades are static, so every test that runs a world belongs to
/// this one collection and the tests run one at a time.
/// </summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }
