namespace Engine.Tests;

/// <summary>
/// The engine runs one runtime at a time behind its static names (a new host replaces it), so every test class
/// that creates a host joins this collection and runs one at a time.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
