using App.Main;
using App.Main.Process;
using App.Scenes;
using Devices.Imaging;
using Engine;
using Engine.Platform;
using Engine.UI;
using Integration.Tests.Api;
using TestSupport;

namespace Integration.Tests.Splash;

/// <summary>
/// The start screen of a fresh device against the collection's reference server, on the headless host.
/// </summary>
public abstract class SplashTestBase : ApiTestBase
{
    protected SplashTestBase(ServerFixture server, bool startKeyManager = true) : base(server, startKeyManager)
    {
        Plugins.Register<IImageCodec>(new OpenCvImageCodec());
        LocalizationManager.TranslationsFolder = TestHost.ShippedTranslations;
        LocalizationManager.SetLanguage("Magyar");
        AppScenes.Register();
    }

    protected SplashLogic Logic => SplashLogic.ActiveInstance ?? throw new InvalidOperationException("no start screen");

    /// <summary>Loads the start screen and runs its start task.</summary>
    /// <param name="beforeLogin">runs on the controller before its first login pass</param>
    protected SplashLogic OpenSplash(Action<SplashLogic>? beforeLogin = null)
    {
        SceneManager.LoadScene(AppScenes.Splash);
        Assert.True(Host.RunUntil(() => SplashLogic.ActiveInstance != null, 5));
        beforeLogin?.Invoke(Logic);
        Host.RunFrames(5);
        return Logic;
    }

    /// <summary>Runs frames until the status line shows the translation of <paramref name="key"/>.</summary>
    protected void WaitForStatus(string key, float seconds = 60) =>
        Assert.True(Host.RunUntil(() => Logic.StatusKey == key, seconds), "status stayed " + Logic.StatusKey + " instead of " + key);

    protected static bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

    /// <summary>An element of the start screen by name, shown or not.</summary>
    protected GameObject Find(string name) =>
        Logic.transform.root.gameObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == name)?.gameObject
        ?? throw new InvalidOperationException(name + " not found");

    protected string StatusText => Logic.m_LoginEffect!.text;

    /// <summary>Logs in through the start screen's login panel.</summary>
    protected void LoginThroughPanel(string email, string password)
    {
        Logic.m_EmailText!.text = email;
        Logic.m_PasswordText!.text = password;
        Logic.Registration();
    }

    protected bool SceneLoaded(string name) => SceneManager.IsLoaded(name);

    public override void Dispose()
    {
        var errors = Host.Exceptions;
        base.Dispose();
        GC.SuppressFinalize(this);
        Assert.Empty(errors);
    }
}
