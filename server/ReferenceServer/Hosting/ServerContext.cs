using System.Text.Json.Nodes;
using ReferenceServer.Crypto;
using ReferenceServer.Data;

namespace ReferenceServer.Hosting;

/// <summary>What every endpoint needs: the database, the keys, the options and the public addresses.</summary>
public sealed class ServerContext
{
    public required Store Store { get; init; }
    public required ServerKeys Keys { get; init; }
    public required ServerOptions Options { get; init; }
    public required string DataFolder { get; init; }
    public required FaultInjector Faults { get; init; }
    public required Action<string> Log { get; init; }
    public required ExamKeys ExamKeys { get; init; }
    public OneTimePasswords OneTimePasswords { get; } = new();
    public Assessor.AssessorSessions AssessorSessions { get; } = new();
    public required SignInLimiter SignIns { get; init; }
    /// <summary>"http://127.0.0.1:PORT/"; set once the listener is bound.</summary>
    public string BaseUrl { get; set; } = "";
    public string ImageBaseUrl => BaseUrl + "images/";
    /// <summary>The app-link address of registration links: the option, or this server's redirecting "link" page.</summary>
    public string AppLinkUrl => string.IsNullOrWhiteSpace(Options.AppLinkUrl) ? BaseUrl + StaticRoutes.APP_LINK_PATH : Options.AppLinkUrl.Trim();
    public string FilesFolder => Path.Combine(DataFolder, "files");

    /// <summary>Stores a received file as it arrived (still encrypted); returns its stored name.</summary>
    public string SaveFile(long caseId, byte[] cipher)
    {
        var incoming = NewIncomingPath();
        try
        {
            using (var fs = new FileStream(incoming, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(cipher);
                fs.Flush(true);
            }
            return KeepFile(caseId, incoming);
        }
        finally
        {
            if (File.Exists(incoming)) File.Delete(incoming);
        }
    }

    /// <summary>A fresh path for a file still arriving; beside the stored files so that keeping it is a rename.</summary>
    public string NewIncomingPath()
    {
        Directory.CreateDirectory(IncomingFolder);
        return Path.Combine(IncomingFolder, ServerKeys.RandomText(20) + ".tmp");
    }

    public string IncomingFolder => Path.Combine(FilesFolder, "incoming");

    /// <summary>Moves a complete incoming file (flushed to disk) into the case's folder; returns its stored name.</summary>
    public string KeepFile(long caseId, string incomingPath)
    {
        var folder = Path.Combine(FilesFolder, caseId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var name = ServerKeys.RandomText(20) + ".bin";
        File.Move(incomingPath, Path.Combine(folder, name));
        return name;
    }

    public string StoredFilePath(long caseId, string storedName) =>
        Path.Combine(FilesFolder, caseId.ToString(System.Globalization.CultureInfo.InvariantCulture), Path.GetFileName(storedName));

    public void DeleteStoredFile(long caseId, string storedName) => File.Delete(StoredFilePath(caseId, storedName));

    /// <summary>The decrypted content of a received file.</summary>
    public byte[] ReadFile(CaseFileRow f) => ExamKeys.Decrypt(f.KeyId, null, f.IV, File.ReadAllBytes(StoredFilePath(f.CaseId, f.StoredName)));

    /// <summary>Stored addresses are relative to the server so a new port never leaves them stale.</summary>
    public string Absolute(string url, bool image = false) =>
        string.IsNullOrEmpty(url) || url.Contains("://", StringComparison.Ordinal) ? url : (image ? ImageBaseUrl : BaseUrl) + url;
}

/// <summary>A request whose values do not have the shape of the call's record: the sender's fault, answered with 400.</summary>
public sealed class MalformedRequestException(string message) : Exception(message)
{
    public const string ERROR = "INVALID_REQUEST";

    /// <summary>Reads the request JSON as the call's record, or throws this exception naming what is wrong.</summary>
    public static T Read<T>(string json) where T : new()
    {
        try { return App.API.RecordJson.Deserialize<T>(json) ?? new T(); }
        catch (System.Text.Json.JsonException e)
        {
            var member = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "the request" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
            throw new MalformedRequestException($"the member \"{member}\" does not have the expected type");
        }
        catch (InvalidOperationException)
        {
            throw new MalformedRequestException(UnicodeCheck.MESSAGE);
        }
    }
}

/// <summary>Text that cannot be stored or shown: JSON escapes of lone UTF-16 surrogates.</summary>
public static class UnicodeCheck
{
    public const string MESSAGE = "the request holds text that is not valid Unicode (a lone surrogate escape such as \\ud800)";

    /// <summary>The path of the first member name or text value that is not valid Unicode, or null when all are.</summary>
    public static string? FirstInvalid(System.Text.Json.Nodes.JsonNode? node, string path = "$")
    {
        switch (node)
        {
            case System.Text.Json.Nodes.JsonObject o:
                foreach (var (name, value) in o)
                {
                    if (!IsValid(name)) return path;
                    if (FirstInvalid(value, path + "." + name) is { } bad) return bad;
                }
                return null;
            case System.Text.Json.Nodes.JsonArray a:
                for (var i = 0; i < a.Count; i++)
                    if (FirstInvalid(a[i], $"{path}[{i}]") is { } bad) return bad;
                return null;
            case System.Text.Json.Nodes.JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String:
                // Reading the text decodes its escapes; a lone surrogate fails here, not deep inside a later use.
                try { return IsValid(v.GetValue<string>()) ? null : path; }
                catch (InvalidOperationException) { return path; }
            default:
                return null;
        }
    }

    private static bool IsValid(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }
}

/// <summary>Answer records as the client reads them: the common status part plus the call's own members.</summary>
public static class Answers
{
    /// <summary>Writes an answer record as the body.</summary>
    public static Task Write(HttpResponse response, object record)
    {
        response.ContentType = "application/json; charset=utf-8";
        return response.WriteAsync(App.API.RecordJson.Serialize(record));
    }

    public static App.API.ResponseObjects.Response Fail(string error, string message, int code = 400) =>
        Api.Records.Refusal(new App.API.ResponseObjects.Response(), error, message, code);

    public static App.API.ResponseObjects.Response Ok() => Api.Records.Status(new App.API.ResponseObjects.Response());

    public static string? Str(JsonObject? o, string name)
    {
        if (o?[name] is not JsonValue v) return null;
        if (v.TryGetValue<string>(out var s)) return s;
        return v.ToJsonString();
    }

    public static long Number(JsonObject? o, string name, long fallback = 0) =>
        long.TryParse(Str(o, name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static List<string> StrList(JsonObject? o, string name) =>
        o?[name] is JsonArray a ? a.Select(n => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null).OfType<string>().ToList() : [];
}
