/*
 * Maps one command line to one PoPhraseConverter call and its outcome to a process exit code. Main
 * hands the console streams to Run, which selects by command name and argument count, then reports
 * success on stdout and failures on stderr.
 */
using App.Main;

namespace PoConverter;

/// <summary>Command-line front of the phrase-file / PO converter.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitIoError = 1;
    public const int ExitUsage = 2;

    public const string Usage =
        "Usage:\n" +
        "  PoConverter phrases-to-po <phrases.txt> <out.po> <language>\n" +
        "  PoConverter po-to-phrases <in.po> <phrases.txt>\n" +
        "  PoConverter editor <language> [folder]   (folder defaults to ./" + PoPhraseConverter.EditorFolderName + ")";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // No arguments become "", which matches no case and ends in the usage text with exit
            // code 2. So does a wrong count: "po-to-phrases a.po" has Count 2, not 3.
            switch (args.Count > 0 ? args[0] : "")
            {
                case "phrases-to-po" when args.Count == 4:
                    PoPhraseConverter.PhrasesToPo(args[1], args[2], args[3]);
                    stdout.WriteLine("Wrote " + args[2]);
                    return ExitOk;
                case "po-to-phrases" when args.Count == 3:
                    PoPhraseConverter.PoToPhrases(args[1], args[2]);
                    stdout.WriteLine("Wrote " + args[2]);
                    return ExitOk;
                case "editor" when args.Count is 2 or 3:
                    // Without a folder, null is passed on.
                    stdout.WriteLine("Wrote " + PoPhraseConverter.EditorPhrasesToPoByLanguage(args[1], args.Count == 3 ? args[2] : null));
                    return ExitOk;
                default:
                    stderr.WriteLine(Usage);
                    return ExitUsage;
            }
        }
        catch (ArgumentException e)
        {
            stderr.WriteLine("error: " + e.Message);
            stderr.WriteLine(Usage);
            return ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Missing files land here as IOException subclasses; exception types not caught here
            // or above leave Run unhandled.
            stderr.WriteLine("error: " + e.Message);
            return ExitIoError;
        }
    }
}
