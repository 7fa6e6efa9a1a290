using System.Reflection;
using System.Text;
using System.Text.Json;

namespace App.Main;

/// <summary>
/// Settings of the build: addresses, deployment keys and shared secrets. Read from a settings file,
/// then environment variables (KUTIVEX_ plus the upper-snake name, e.g. KUTIVEX_API_URL), then
/// command-line options (--api-url VALUE or --api-url=VALUE). Secret values are never logged.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>The value of <see cref="ApiUrl"/> that asks for the built-in demo server.</summary>
    public const string DemoServer = "demo";

    public static BuildSettings Current { get; set; } = new();

    /// <summary>Default server base address, ending with "/"; "demo" starts the built-in demo server.</summary>
    public string ApiUrl { get; set; } = DemoServer;
    /// <summary>Address of the test server (developer setting).</summary>
    public string TestServerUrl { get; set; } = "";
    /// <summary>Address of the server's envelope public key; empty means the base address + "api_public_key.txt".</summary>
    public string PublicKeyUrl { get; set; } = "";
    /// <summary>Base address of institution images (logos).</summary>
    public string ImageBaseUrl { get; set; } = "";
    /// <summary>Service web address (web order page).</summary>
    public string ServiceUrl { get; set; } = "";
    /// <summary>Privacy-notice address.</summary>
    public string PrivacyNoticeUrl { get; set; } = "";
    /// <summary>App-link address used in registration links.</summary>
    public string AppLinkUrl { get; set; } = "";
    /// <summary>Support e-mail address.</summary>
    public string SupportEmail { get; set; } = "";
    /// <summary>Home page address.</summary>
    public string HomePageUrl { get; set; } = "";
    /// <summary>Shared signing key of the legacy interface (secret, shared with the server).</summary>
    [Secret] public string JwtSigningKey { get; set; } = "";
    /// <summary>The seven-character text behind the device property hash (secret, shared with the server).</summary>
    [Secret] public string DevicePropertyText { get; set; } = "";
    /// <summary>File holding the server's armoured OpenPGP public key that wraps examination keys.</summary>
    public string PgpPublicKeyFile { get; set; } = "";
    /// <summary>Persistent data folder; empty means the user's data folder.</summary>
    public string DataFolder { get; set; } = "";
    /// <summary>Folder of the built-in demo server's database and keys; empty means a folder beside the app data.</summary>
    public string DemoServerFolder { get; set; } = "";
    /// <summary>Bits of the OpenPGP key the built-in demo server makes on its first start; empty means 4096.</summary>
    public string DemoServerKeyBits { get; set; } = "";

    [AttributeUsage(AttributeTargets.Property)]
    public sealed class SecretAttribute : Attribute { }

    public static IReadOnlyList<PropertyInfo> Properties { get; } =
        typeof(BuildSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.PropertyType == typeof(string) && p.CanWrite).ToList();

    public static bool IsSecret(PropertyInfo p) => p.GetCustomAttribute<SecretAttribute>() != null;

    /// <summary>"ApiUrl" → "api-url".</summary>
    public static string KebabName(string name) => ToSeparated(name, '-', lower: true);

    /// <summary>"ApiUrl" → "KUTIVEX_API_URL".</summary>
    public static string EnvironmentName(string name) => "KUTIVEX_" + ToSeparated(name, '_', lower: false);

    private static string ToSeparated(string name, char sep, bool lower)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (char.IsUpper(c) && i > 0) sb.Append(sep);
            sb.Append(lower ? char.ToLowerInvariant(c) : char.ToUpperInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Loads the file (when it exists), then applies environment and command-line overrides.</summary>
    /// <returns>The command-line arguments that were not settings.</returns>
    public static (BuildSettings settings, List<string> rest) Load(string? file, IDictionary<string, string?> environment, IReadOnlyList<string> args)
    {
        var s = new BuildSettings();
        if (file != null && File.Exists(file))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var prop = Properties.FirstOrDefault(x => string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                if (prop == null)
                    throw new FormatException($"Unknown setting \"{p.Name}\" in {file}.");
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"Setting \"{p.Name}\" in {file} must be a string.");
                prop.SetValue(s, p.Value.GetString());
            }
        }
        foreach (var prop in Properties)
            if (environment.TryGetValue(EnvironmentName(prop.Name), out var v) && v != null)
                prop.SetValue(s, v);

        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            PropertyInfo? match = null;
            string? value = null;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var body = a[2..];
                var eq = body.IndexOf('=');
                var name = eq >= 0 ? body[..eq] : body;
                match = Properties.FirstOrDefault(x => KebabName(x.Name) == name);
                if (match != null)
                {
                    if (eq >= 0) value = body[(eq + 1)..];
                    else if (i + 1 < args.Count) value = args[++i];
                    else throw new FormatException($"Option {a} needs a value.");
                }
            }
            if (match != null) match.SetValue(s, value);
            else rest.Add(a);
        }
        s.NormaliseBaseAddresses();
        return (s, rest);
    }

    /// <summary>
    /// Gives every base address its closing "/", once, here: callers append paths to them
    /// ("api_public_key.txt", "v2/…", "{id}/logo_web.jpg"), and without it they would run into the host name.
    /// </summary>
    public void NormaliseBaseAddresses()
    {
        if (!UsesDemoServer) ApiUrl = WithSlash(ApiUrl);
        TestServerUrl = WithSlash(TestServerUrl);
        ImageBaseUrl = WithSlash(ImageBaseUrl);
    }

    /// <summary>The address with a closing "/"; an empty one stays empty (not set).</summary>
    public static string WithSlash(string? url)
    {
        url = url?.Trim() ?? "";
        return url.Length == 0 || url.EndsWith('/') ? url : url + "/";
    }

    public static (BuildSettings settings, List<string> rest) LoadDefault(string? file, IReadOnlyList<string> args)
    {
        var env = new Dictionary<string, string?>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
            env[(string)e.Key] = (string?)e.Value;
        return Load(file, env, args);
    }

    public bool UsesDemoServer => string.Equals(ApiUrl, DemoServer, StringComparison.OrdinalIgnoreCase);

    /// <summary>The envelope key address: the explicit setting or the base address + "api_public_key.txt".</summary>
    public string EffectivePublicKeyUrl => !string.IsNullOrEmpty(PublicKeyUrl) ? PublicKeyUrl : ApiUrl + "api_public_key.txt";

    public BuildSettings Clone() => (BuildSettings)MemberwiseClone();
}
