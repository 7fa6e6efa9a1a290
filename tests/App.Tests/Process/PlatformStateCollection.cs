namespace App.Tests.ProcessRecord;

/// <summary>Tests that swap the engine and platform statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string Name = "Platform state";
}
