using App.API;

namespace Benchmarks;

/// <summary>
/// One file encrypted as the app does it, as a whole process, so that its time and peak memory can be set
/// beside `openssl enc` on the same file:
///   dotnet benchmarks/Benchmarks/bin/Release/net10.0/Benchmarks.dll encrypt-file IN OUT KEY_HEX IV_HEX
/// against
///   openssl enc -aes-256-cbc -K KEY_HEX -iv IV_HEX -in IN -out OUT
/// (the README gives the side-by-side command). Ours also syncs the file and its folder to disk.
/// </summary>
public static class EncryptFileCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine("usage: encrypt-file IN OUT KEY_HEX IV_HEX");
            return 2;
        }
        var key = new AES256CBCKey("", "", args[2], Convert.ToBase64String(Convert.FromHexString(args[3])));
        return key.EncryptFile(args[0], args[1]) ? 0 : 1;
    }
}
