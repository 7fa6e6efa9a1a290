using App.API;

namespace Benchmarks;

/// <summary>
/// One file encrypted as the app does it, as a whole process, so that its time and peak memory can be set
/// beside `openssl enc` on the same file:
///   dotnet benchmarks/Benchmarks/bin/Release/net10.0/Benchmarks.dll encrypt-file IN OUT KEY_HEX IV_HEX
/// against
///   openssl enc -aes-256-cbc -K KEY_HEX -iv IV_HEX -in IN -out OUT
/// (the README gives the side-by-side command). Ours also syncs the file and its folder to disk.
/// "encrypt-file --in-memory ..." reads the whole file first, as file encryption did before it was streamed.
/// </summary>
public static class EncryptFileCommand
{
    public static int Run(string[] args)
    {
        var inMemory = args.Length > 0 && args[0] == "--in-memory";
        if (inMemory) args = args[1..];
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: encrypt-file [--in-memory] IN OUT KEY_HEX IV_HEX");
            return 2;
        }
        var key = new AES256CBCKey("", "", args[2], Convert.ToBase64String(Convert.FromHexString(args[3])));
        var ok = inMemory ? key.EncryptToFile(File.ReadAllBytes(args[0]), args[1]) : key.EncryptFile(args[0], args[1]);
        return ok ? 0 : 1;
    }
}
