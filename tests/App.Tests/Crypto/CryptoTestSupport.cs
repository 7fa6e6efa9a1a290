/*
 * Supplies what the crypto tests run on: a temporary folder, a platform with fixed values, a scope
 * that swaps in the static app state, and a wrapper for the openssl program. GlobalStateScope ties
 * the first two to a TestHost and undoes everything in Dispose, so it belongs in a using
 * statement. The two attributes skip a test when openssl is not found, which lets the tests call
 * OpenSsl.Run without checking first.
 */
using System.Diagnostics;
using App.API;
using App.Main;
using Engine.Platform;
using Engine.Storage;
using TestSupport;

namespace App.Tests.Crypto;

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The GUID gives each instance its own folder, so tests cannot meet in one. System.IO.Path is
    /// written out because this property hides the class name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kutivex-crypto-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Only builds the path; nothing is created on disk.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is locked or already gone must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Calls that would reach the desktop do nothing, and toasts are collected in a list for tests to
/// read.
/// </summary>
internal sealed class CryptoTestPlatform(string dataPath, string deviceId) : IPlatformServices
{
    public readonly List<string> Toasts = new();
    public string PersistentDataPath { get; } = dataPath;
    public string AppVersion => "1.0.0";
    public string PlatformName => "desktop";
    public string DeviceIdentifier { get; } = deviceId;
    public bool IsEditor => false;
    public void OpenUrl(string url) { }
    public void Quit() { }
    public void Vibrate() { }
    public void ShowToast(string text, ToastLength length) => Toasts.Add(text);
    public bool RunInBackground { get; set; }
    public bool ScreenNeverSleeps { get; set; }
}

/// <summary>
/// A fresh run for one test on a temp folder, with a platform of a fixed device, an in-memory credential
/// store and the settings the crypto code reads.
/// </summary>
public sealed class GlobalStateScope : IDisposable
{
    public const string SigningKey = "k3yOfFortyAsciiLettersAndDigits000000001";
    public const string DeviceId = "device-0123456789";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Captured by the initializer, before the constructor replaces the static settings.
    /// </summary>
    private readonly BuildSettings _oldSettings = BuildSettings.Current;
    private readonly TestHost _run;

    public string DataPath => _folder.Path;
    public MemoryCredentialStore Credentials { get; } = new();
    internal CryptoTestPlatform PlatformServices { get; }
    public BuildSettings Settings { get; }

    public GlobalStateScope(string? pgpPublicKeyFile = null)
    {
        _run = new TestHost(DataPath, Credentials);
        PlatformServices = new CryptoTestPlatform(DataPath, DeviceId);
        // Set after the TestHost is built, so that this platform is the one in force when the test
        // starts.
        Platform.Use(PlatformServices);
        Settings = new BuildSettings { JwtSigningKey = SigningKey, DevicePropertyText = "Abc1234", PgpPublicKeyFile = pgpPublicKeyFile ?? "" };
        BuildSettings.Current = Settings;
    }

    public void Dispose()
    {
        // The run ends first, while its settings and data folder still exist; the folder goes
        // last.
        _run.Dispose();
        BuildSettings.Current = _oldSettings;
        _folder.Dispose();
    }
}

internal static class OpenSsl
{
    public const string Path = "/usr/bin/openssl";

    public static bool Available => File.Exists(Path);

    /// <summary>Runs openssl with the arguments; its standard output, or a failure with its error text.</summary>
    public static byte[] Run(params string[] args)
    {
        var psi = new ProcessStartInfo(Path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // Read in the background while standard output is copied. Reading one after the other
        // could hang once openssl fills the pipe nobody is emptying.
        var err = p.StandardError.ReadToEndAsync();
        // Copied from the base stream as raw bytes, because decoding ciphertext as text would
        // corrupt it.
        p.StandardOutput.BaseStream.CopyTo(ms);
        if (!p.WaitForExit(60_000)) { p.Kill(); throw new TimeoutException("openssl did not finish"); }
        Assert.True(p.ExitCode == 0, "openssl failed: " + err.Result);
        return ms.ToArray();
    }
}

/// <summary>A fact that is skipped, with the reason shown, where openssl is not installed.</summary>
public sealed class OpenSslFactAttribute : FactAttribute
{
    /// <summary>
    /// The attribute decides when it is constructed: a Skip text makes xUnit report the test as
    /// skipped, with this reason.
    /// </summary>
    public OpenSslFactAttribute()
    {
        if (!OpenSsl.Available) Skip = "openssl is not installed at " + OpenSsl.Path + "; the independent AES cross-check cannot run.";
    }
}

public sealed class OpenSslTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Theories need an attribute derived from TheoryAttribute to get their data rows, so the same
    /// check is made here.
    /// </summary>
    public OpenSslTheoryAttribute()
    {
        if (!OpenSsl.Available) Skip = "openssl is not installed at " + OpenSsl.Path + "; the independent AES cross-check cannot run.";
    }
}
