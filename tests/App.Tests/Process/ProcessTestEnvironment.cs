using Engine.Hosting;
using Engine.Platform;

namespace App.Tests.ProcessRecord;

/// <summary>
/// A headless host with a temporary data folder and an in-memory credential store; the process record
/// reads the data folder, the preferences and the master key through the platform statics.
/// </summary>
public sealed class ProcessTestEnvironment : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataFolder => Host.DataFolder;

    public ProcessTestEnvironment()
    {
        Host = new HeadlessHost();
        Plugins.Register<ICredentialStore>(new MemoryCredentialStore());
        App.API.AES256CBCKey.masterKey = null;
    }

    public void Dispose()
    {
        App.API.AES256CBCKey.masterKey = null;
        Host.Dispose();
    }

    private sealed class MemoryCredentialStore : ICredentialStore
    {
        private readonly Dictionary<string, string> _values = new();
        public string? Read(string name) => _values.GetValueOrDefault(name);
        public void Write(string name, string value) => _values[name] = value;
        public void Delete(string name) => _values.Remove(name);
    }
}

/// <summary>Tests that swap the engine and platform statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformStateCollection
{
    public const string Name = "Platform state";
}
