using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace ReferenceServer.Hosting;

/// <summary>A file part of a form: already on disk in the incoming folder, flushed, with the SHA-256 of its bytes.</summary>
public sealed class ReceivedFile
{
    public required string Field { get; init; }
    public required string FileName { get; init; }
    /// <summary>The incoming file; keeping it moves it away, otherwise it is deleted with the request.</summary>
    public required string Path { get; init; }
    public required long Length { get; init; }
    /// <summary>Lower-case hex SHA-256 of the bytes as they arrived.</summary>
    public required string Sha256 { get; init; }
}

/// <summary>The body of a form post that could not be read (malformed, too large, or a file where none belongs).</summary>
public sealed class FormBodyException(string message) : IOException(message);

/// <summary>
/// The one reader of form posts. A url-encoded body is read in memory. A multipart body is read once, as it
/// arrives: fields into memory, each file part straight into its own file in the incoming folder while it is
/// hashed and flushed to disk. Nothing goes through the framework's form buffer or the system temp folder, so a
/// large upload is written once and a kill leaves at most an incoming file, which the next start removes.
/// Incoming files not kept by the handler are deleted when the request ends.
/// </summary>
public sealed class FormBody : IDisposable
{
    /// <summary>Longest text of one field (an encrypted questionnaire travels as a field).</summary>
    public const int MAX_FIELD_BYTES = 16 * 1024 * 1024;
    /// <summary>All field texts of one form together: what a form may hold in memory.</summary>
    public const int MAX_FIELDS_BYTES = 32 * 1024 * 1024;
    public const int MAX_PARTS = 64;
    private const int MAX_FILES = 4;
    private const int READ_BUFFER = 256 * 1024;
    private static readonly object CacheKey = new();

    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    private readonly List<ReceivedFile> _files = [];

    /// <summary>The first value of the field, or "" when the form has none.</summary>
    public string this[string field] => _fields.TryGetValue(field, out var v) ? v : "";

    public bool Has(string field) => _fields.ContainsKey(field);

    public IReadOnlyList<ReceivedFile> Files => _files;

    /// <summary>The first file part of the field, or null.</summary>
    public ReceivedFile? File(string field) => _files.FirstOrDefault(f => f.Field == field);

    /// <summary>
    /// Reads the request's form once (later calls in the same request return the same form). A body that is
    /// not a form gives the empty form; with <paramref name="incomingFolder"/> null, file parts are refused.
    /// </summary>
    /// <exception cref="FormBodyException">The body is not a readable form, or holds a file where none is taken.</exception>
    public static async Task<FormBody> ReadAsync(HttpContext http, string? incomingFolder)
    {
        if (http.Items.TryGetValue(CacheKey, out var cached) && cached is FormBody done) return done;
        var form = new FormBody();
        http.Items[CacheKey] = form;
        http.Response.RegisterForDispose(form);
        var contentType = http.Request.ContentType;
        if (string.IsNullOrEmpty(contentType) || !MediaTypeHeaderValue.TryParse(contentType, out var media)) return form;
        try
        {
            if (media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                await form.ReadUrlEncoded(http);
            else if (media.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
                await form.ReadMultipart(http, media, incomingFolder);
        }
        catch (Exception e) when (e is InvalidDataException or (IOException and not FormBodyException))
        {
            throw new FormBodyException("the form could not be read: " + e.Message);
        }
        return form;
    }

    private async Task ReadUrlEncoded(HttpContext http)
    {
        // All of such a form is held in memory: its body may be no longer than the fields allowed together.
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MAX_FIELDS_BYTES;
        using var reader = new FormReader(http.Request.Body, Encoding.UTF8)
        {
            ValueLengthLimit = MAX_FIELD_BYTES, ValueCountLimit = MAX_PARTS, KeyLengthLimit = 1024,
        };
        foreach (var (key, values) in await reader.ReadFormAsync(http.RequestAborted))
            _fields[key] = values.Count > 0 ? values[0] ?? "" : "";
    }

    private async Task ReadMultipart(HttpContext http, MediaTypeHeaderValue media, string? incomingFolder)
    {
        var boundary = HeaderUtilities.RemoveQuotes(media.Boundary).Value;
        if (string.IsNullOrEmpty(boundary) || boundary.Length > 200) throw new FormBodyException("the multipart form has no usable boundary");
        // A large read buffer: the part bodies then arrive in large pieces, each written with one system call.
        var reader = new MultipartReader(boundary, http.Request.Body, READ_BUFFER) { HeadersLengthLimit = 16 * 1024, HeadersCountLimit = 16 };
        var parts = 0;
        long fieldBytes = 0;
        var ct = http.RequestAborted;
        while (await reader.ReadNextSectionAsync(ct) is { } section)
        {
            if (++parts > MAX_PARTS) throw new FormBodyException($"the form has more than {MAX_PARTS} parts");
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) ||
                !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                throw new FormBodyException("a part of the form names no form field");
            var field = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
            if (disposition.IsFileDisposition())
            {
                if (incomingFolder is null) throw new FormBodyException("this form takes no files");
                if (_files.Count >= MAX_FILES) throw new FormBodyException($"the form has more than {MAX_FILES} files");
                var fileName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? "";
                _files.Add(await Receive(section.Body, field, fileName, incomingFolder, ct));
            }
            else
            {
                var text = await ReadField(section.Body, ct);
                fieldBytes += text.Length;
                if (fieldBytes > MAX_FIELDS_BYTES) throw new FormBodyException($"the fields of the form are longer than {MAX_FIELDS_BYTES} bytes together");
                _fields.TryAdd(field, text);
            }
        }
    }

    private static async Task<string> ReadField(Stream body, CancellationToken ct)
    {
        var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int n;
            while ((n = await body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > MAX_FIELD_BYTES) throw new FormBodyException($"a field of the form is longer than {MAX_FIELD_BYTES} bytes");
                buffer.Write(chunk, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Copies one file part to a new incoming file as it arrives, hashing it; flushed to disk before it counts.</summary>
    private static async Task<ReceivedFile> Receive(Stream body, string field, string fileName, string incomingFolder, CancellationToken ct)
    {
        Directory.CreateDirectory(incomingFolder);
        var path = System.IO.Path.Combine(incomingFolder, Crypto.ServerKeys.RandomText(20) + ".tmp");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = ArrayPool<byte>.Shared.Rent(READ_BUFFER);
        long length = 0;
        try
        {
            // Unbuffered: each piece read goes to the file in one write.
            using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            int n;
            while ((n = await body.ReadAsync(buffer, ct)) > 0)
            {
                hash.AppendData(buffer, 0, n);
                output.Write(buffer, 0, n);
                length += n;
            }
            output.Flush(flushToDisk: true);
        }
        catch
        {
            System.IO.File.Delete(path);
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return new ReceivedFile { Field = field, FileName = fileName, Path = path, Length = length, Sha256 = Convert.ToHexStringLower(hash.GetHashAndReset()) };
    }

    /// <summary>Deletes the incoming files the handler did not keep.</summary>
    public void Dispose()
    {
        foreach (var f in _files)
        {
            try { System.IO.File.Delete(f.Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
