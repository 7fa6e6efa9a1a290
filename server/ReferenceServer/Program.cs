/*
 * Runs the reference server from the command line. Main reads the arguments into a ServerOptions,
 * starts an EmbeddedServer with it, prints the addresses in use and waits until shutdown. Parsing
 * finishes before anything starts, so a bad argument ends the program before the server is
 * started. The exit code is 0 after a normal stop or help, 1 when the server cannot start and 2
 * for wrong arguments.
 */
using System.Globalization;

namespace ReferenceServer;

public static class Program
{
    /// <summary>
    /// The defaults here are only text: the real ones are set at the top of Main or in
    /// ServerOptions and must be kept in step.
    /// </summary>
    private const string Usage = """
        Kutivex reference server
          --urls URL                 listening address (loopback only), default http://127.0.0.1:5080
          --data-folder DIR          database, keys and received files, default ./server-data
          --pgp-key-bits N           size of the OpenPGP key made on first start, default 4096
          --assessor-password TEXT   password of the assessor pages (otherwise generated once and stored)
          --fault-token TEXT         token that unlocks fault injection (otherwise generated and stored)
          --minimum-app-version V    older apps get OBSOLETE_VERSION, default 0.0.0
          --app-link-url URL         web form of registration links in the mail, default this server's /link page
          --no-demo-data             do not seed demo accounts into a new database
          --sign-in-failures N       failed sign-ins that lock an account, default 5
          --sign-in-address-failures N  failed sign-ins that lock an address, default 20
          --sign-in-delay SECONDS    first lock, doubling with each further failure up to 15 minutes, default 1
          --quiet                    no request log
        """;

    /// <summary>
    /// NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" fail in the parse, while "0"
    /// parses and fails the range test. Both exceptions lead to the usage text.
    /// </summary>
    private static int Positive(string v) =>
        int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture) is var n and > 0 ? n : throw new ArgumentException("expected a positive number: " + v);

    public static async Task<int> Main(string[] args)
    {
        var options = new ServerOptions { Url = "http://127.0.0.1:5080", DataFolder = "server-data", Quiet = false };
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index, so the next round starts after the value: for "--urls X
            // --quiet", i goes from 0 to 1 here and the loop goes on to 2. When the value is
            // missing i stays put, and the message names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value for " + args[i]);
            try
            {
                switch (args[i])
                {
                    // Of a semicolon-separated list only the first address is used.
                    case "--urls": options.Url = Value().Split(';')[0]; break;
                    case "--data-folder": options.DataFolder = Value(); break;
                    case "--pgp-key-bits": options.PgpKeyBits = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--assessor-password": options.AssessorPassword = Value(); break;
                    case "--fault-token": options.FaultToken = Value(); break;
                    case "--minimum-app-version": options.MinimumAppVersion = Value(); break;
                    case "--app-link-url": options.AppLinkUrl = Value(); break;
                    case "--no-demo-data": options.SeedDemoData = false; break;
                    case "--sign-in-failures": options.SignInFailuresPerAccount = Positive(Value()); break;
                    case "--sign-in-address-failures": options.SignInFailuresPerAddress = Positive(Value()); break;
                    // Fractions are allowed, and the invariant culture makes "0.5" half a second
                    // whatever the system's decimal sign.
                    case "--sign-in-delay": options.SignInFirstDelay = TimeSpan.FromSeconds(double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture)); break;
                    case "--quiet": options.Quiet = true; break;
                    // Returns at once, so arguments after it are not checked.
                    case "-h" or "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        // Printed before the start so that the full folder path is visible during a long key
        // generation or when the start fails.
        Console.WriteLine($"Data folder: {Path.GetFullPath(options.DataFolder)} (first start makes the keys; a 4096-bit OpenPGP key takes a while)");
        EmbeddedServer server;
        // Only the start is inside this try; a failure while running is not reported as "Cannot
        // start".
        try { server = await EmbeddedServer.StartAsync(options); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Cannot start: " + e.Message);
            return 1;
        }
        await using (server)
        {
            // Addresses come from the started server, since the options hold only what was asked
            // for.
            Console.WriteLine($"Listening on {server.BaseUrl}");
            Console.WriteLine($"  envelope key      {server.PublicKeyUrl}");
            Console.WriteLine($"  images            {server.ImageBaseUrl}");
            Console.WriteLine($"  OpenPGP key file  {server.PgpPublicKeyPath}");
            Console.WriteLine($"  assessor pages    {server.BaseUrl}assessor");
            // Prints the path of the secrets file, not its contents.
            Console.WriteLine($"  shared secrets    {Path.Combine(server.DataFolder, Crypto.ServerKeys.SECRETS_FILE)} (user-only file)");
            if (server.AssessorPasswordIsNew)
                Console.WriteLine($"Assessor password (shown once, stored in the secrets file): {server.AssessorPassword}");
            Console.WriteLine("Press Ctrl+C to stop.");
            // Keeps the server in scope: without this wait the block would end and dispose it
            // straight away.
            await server.WaitForShutdownAsync();
        }
        return 0;
    }
}
