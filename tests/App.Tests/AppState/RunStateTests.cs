using System.Reflection;
using System.Runtime.CompilerServices;
using App.API;
using App.API.ResponseObjects;
using App.Main;
using App.Scenes;
using Engine;
using Engine.UI;
using Kutivex.API;
using TestSupport;

namespace App.Tests.AppState;

/// <summary>One run's state never reaches the next: it lives in the two owners, and a new host starts both afresh.</summary>
[Collection(AppStaticStateCollection.Name)]
public sealed class RunStateTests
{
    // Process-wide on purpose: the build settings and the log are set up before any host, the key-file task by the
    // embedded server; the rest are the platform, store and plugins a host installs, caches and id counters.
    private static readonly HashSet<string> ProcessWide = new(StringComparer.Ordinal)
    {
        "App.Main.BuildSettings.<Current>k__BackingField",
        "App.Helpers.AppLog._logFolder",
        "App.Helpers.AppLog._writer",
        "App.Helpers.AppLog.<InEditor>k__BackingField",
        "App.Helpers.AppLog.<ToConsole>k__BackingField",
        "App.Helpers.AppLog.<DeveloperMode>k__BackingField",
        "App.Helpers.AppLog.LineWritten",
        "App.Main.DebugLogConsole._on",
        "MyPGP.PgpFileEncryptor.<KeyFileReady>k__BackingField",
        "Kutivex.API.KutivexCryptography._cachedPem",
        "Kutivex.API.KutivexCryptography._cachedRsa",
        "Engine.Storage.StorageLog.<Sink>k__BackingField",
        "App.API.AES256CBCKey.s_sweptTmp",
        "App.Scenes.BrandMark._cached",
        "Engine.EngineRuntime._current",
        "Engine.Platform.Platform._services",
        "Engine.Storage.PlayerPrefs._store",
        "Engine.Web.WebRequest.<SendGate>k__BackingField",
        "Engine.Scene._nextHandle",
        "Engine.Physics.Collider._nextId",
        "Engine.UI.Canvas._nextOrder",
        // Collections of the process: the log and the secrets it masks, the plugins a host installs, fixed name
        // sets and a per-type cache.
        "App.Helpers.AppLog._buffer",
        "App.Helpers.AppLog._secrets",
        "App.API.ApiLogMask._secretMembers",
        "App.API.ApiLogMask._personalMembers",
        "Engine.Platform.Plugins._registry",
        "Engine.BehaviourKinds._known",
    };

    // Fixed tables (readonly arrays) are left out; readonly lists, sets and maps are state like any other field.
    private static bool IsMutableStatic(FieldInfo f) =>
        !f.IsLiteral && !f.IsDefined(typeof(ThreadStaticAttribute), false)
        && (!f.IsInitOnly || IsCollection(f.FieldType));

    private static bool IsCollection(Type t) =>
        !t.IsArray && t.IsGenericType && t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));

    [Fact]
    public void Every_mutable_static_of_the_app_and_the_engine_is_owned_by_a_run_or_named_as_process_wide()
    {
        var loose = new[] { typeof(AppRuntime).Assembly, typeof(EngineRuntime).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(IsMutableStatic)
            .Select(f => (f.DeclaringType!.IsGenericType ? f.DeclaringType.Namespace + "." + f.DeclaringType.Name : f.DeclaringType.FullName) + "." + f.Name)
            .Where(name => !ProcessWide.Contains(name))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        Assert.True(loose.Count == 0, "mutable statics outside AppRuntime and EngineState (move them there, or name them here "
            + "when they truly belong to the process): " + string.Join(", ", loose));
    }

    [Fact]
    public void A_new_host_starts_from_a_clean_run_whatever_the_last_one_left()
    {
        var stale = 0;
        using (var first = TestHost.WithScenes())
        {
            APIv2.LoggedInUser = new GetUserResponseData { project = "wound" };
            APIv2.LatestHCIs.Add(new HCI());
            UserProjects.SetUserProjects("wound lung");
            PGPKeyManager.keyIsUpdated = true;
            PGPKeyManager.pubPGPFileContent = "-----BEGIN PGP PUBLIC KEY BLOCK-----";
            App.API.API.RequestTimeoutSeconds = 1;
            LocalizationManager.SetLanguage("German");
            APIv2.VersionObsolete += () => stale++;
            UploadManager.AllUploaded += () => stale++;
            Application.quitting += () => stale++;
            SceneManager.sceneLoaded += (_, _) => stale++;
            EventSystem.BackPressed += () => stale++;
            Screen.SetSize(640, 480);
            Engine.Physics.LayerMask.SetLayerName(9, "Markers");
            Engine.Physics.Physics.queriesHitTriggers = false;
            var field = Factory.InputField(Factory.Canvas(), "f", "");
            EventSystem.SetFocus(field);
            APIv2.ThisVersionIsObsolete();
            Assert.Equal(1, stale);
        }

        using var second = TestHost.WithScenes();
        Assert.Null(APIv2.LoggedInUser);
        Assert.Empty(APIv2.LatestHCIs);
        Assert.False(APIv2.IsVersionObsolete);
        Assert.False(UserProjects.wound || UserProjects.lung);
        Assert.False(PGPKeyManager.keyIsUpdated);
        Assert.Equal("", PGPKeyManager.PGPKey);
        Assert.Equal(30, App.API.API.RequestTimeoutSeconds);
        Assert.Null(APIv2.Instance);
        Assert.NotEqual("German", LocalizationManager.CurrentLanguage);
        Assert.Null(EventSystem.focused);
        Assert.Equal((1920, 1080), (Screen.width, Screen.height));
        Assert.Equal(-1, Engine.Physics.LayerMask.NameToLayer("Markers"));
        Assert.True(Engine.Physics.Physics.queriesHitTriggers);

        // Listeners of the last run are gone: nothing of it is called back.
        APIv2.ThisVersionIsObsolete();
        EventSystem.PressBack();
        SceneManager.LoadScene(AppScenes.Splash);
        second.Host.RunFrames(3);
        Application.Quit();
        Assert.Equal(1, stale);
    }
}
