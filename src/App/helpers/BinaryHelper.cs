using System.Text;

namespace App.Helpers;

/// <summary>
/// Reads files of the older offline format: a single object in the .NET binary serialization
/// stream format ([MS-NRBF]). Only a string root is understood; the format is parsed by hand, never
/// by a general deserializer, so a file can never make us build arbitrary objects.
/// </summary>
public static class BinaryHelper
{
    private const byte SerializedStreamHeader = 0;
    private const byte BinaryObjectString = 6;
    private const byte MessageEnd = 11;

    /// <summary>
    /// The string stored in the file, or null when the root object is not a string. A file that is not
    /// in the format (wrong header, truncated, bad lengths or text) raises <see cref="InvalidDataException"/>;
    /// read errors reach the caller as they are.
    /// </summary>
    public static string? ReadFromFileAsString(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return ReadString(fs);
    }

    public static string? ReadString(Stream stream)
    {
        using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadByte() != SerializedStreamHeader) throw Bad("it does not start with a serialization header");
            var rootId = r.ReadInt32();
            r.ReadInt32(); // header id: not used by readers
            var major = r.ReadInt32();
            var minor = r.ReadInt32();
            if (major != 1 || minor != 0) throw Bad($"unsupported version {major}.{minor}");

            if (r.ReadByte() != BinaryObjectString) return null;
            var objectId = r.ReadInt32();
            if (objectId != rootId) return null;
            var text = ReadLengthPrefixedString(r, stream);
            if (r.ReadByte() != MessageEnd) throw Bad("the string is not followed by the end of the message");
            return text;
        }
        catch (EndOfStreamException)
        {
            throw Bad("the file is truncated");
        }
    }

    private static string ReadLengthPrefixedString(BinaryReader r, Stream stream)
    {
        // Length: 7 bits per byte, low bits first, high bit set on every byte but the last; at most 5 bytes.
        var length = 0L;
        for (var shift = 0; ; shift += 7)
        {
            if (shift > 28) throw Bad("the string length is malformed");
            var b = r.ReadByte();
            length |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (length > int.MaxValue) throw Bad("the string length is out of range");
        if (stream.CanSeek && length > stream.Length - stream.Position) throw Bad("the file is truncated");
        var bytes = r.ReadBytes((int)length);
        if (bytes.Length != length) throw Bad("the file is truncated");
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Bad("the string is not valid UTF-8");
        }
    }

    private static InvalidDataException Bad(string why) => new("Not a stored string of the older offline format: " + why + ".");
}
