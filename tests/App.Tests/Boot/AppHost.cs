using App.Main;
using App.Scenes;
using Engine.Hosting;

namespace App.Tests.Boot;

/// <summary>A headless host with the app's scenes registered and fresh app state; shipped phrase files unless told otherwise.</summary>
public sealed class AppHost : IDisposable
{
    public HeadlessHost Host { get; } = new();
    private readonly string _previousFolder = LocalizationManager.TranslationsFolder;

    public AppHost(string? translationsFolder = null)
    {
        LocalizationManager.TranslationsFolder = translationsFolder ?? Path.Combine(AppContext.BaseDirectory, LocalizationManager.FolderName);
        UserProjects.ResetUserProjects();
        UserProjects.elements.Clear();
        Constants.ActiveProcess = () => null;
        AppScenes.Register();
    }

    public void Dispose()
    {
        var errors = Host.Exceptions;
        Host.Dispose();
        UserProjects.ResetUserProjects();
        UserProjects.elements.Clear();
        Constants.ActiveProcess = () => null;
        LocalizationManager.TranslationsFolder = _previousFolder;
        // Any exception inside a lifecycle call or task is a fault of the screen under test.
        Assert.Empty(errors);
    }
}
