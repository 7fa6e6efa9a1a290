namespace Engine.Tests;

/// <summary>
/// The engine keeps its world in static state (one runtime at a time), so every test class that creates
/// a host joins this collection and runs one at a time.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
