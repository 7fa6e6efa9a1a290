using System.Diagnostics;
using System.Text;

namespace Desktop;

/// <summary>
/// The desktop entry that makes this app the opener of kutivex:// links: written into the user's
/// applications folder and set as the default handler of the scheme through xdg-mime. The desktop hands
/// the link over as one argument (%u); the app never gives it to a shell.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "kutivex.desktop";
    public const string SchemeMimeType = "x-scheme-handler/kutivex";

    /// <summary>The entry's text for the command <paramref name="command"/> (program first).</summary>
    public static string Text(IReadOnlyList<string> command)
    {
        var exec = string.Join(" ", command.Select(Quote)) + " %u";
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Kutivex\n")
            .Append("Comment=Documentation of skin conditions and wounds for remote assessment\n")
            .Append("Exec=").Append(exec).Append('\n')
            .Append("Terminal=false\n")
            .Append("NoDisplay=false\n")
            .Append("Categories=Office;MedicalSoftware;\n")
            .Append("MimeType=").Append(SchemeMimeType).Append(";\n")
            .ToString();
    }

    /// <summary>
    /// An argument of the Exec key: quoted when needed, with the characters the format reserves escaped,
    /// and "%" doubled so no part of a path reads as a field code.
    /// </summary>
    public static string Quote(string arg)
    {
        var escaped = arg.Replace("%", "%%");
        if (escaped.Length > 0 && escaped.All(c => char.IsAsciiLetterOrDigit(c) || "/._-+=:,@%".Contains(c))) return escaped;
        var sb = new StringBuilder("\"");
        foreach (var c in escaped)
        {
            if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
            sb.Append(c);
        }
        // The value of a desktop entry key is itself read with escapes: a backslash is written twice.
        return sb.Append('"').ToString().Replace("\\", "\\\\");
    }

    /// <summary>The command that starts this app as it runs now, with the data folder when one was given.</summary>
    public static List<string> CurrentCommand(string? explicitDataFolder)
    {
        var command = new List<string>();
        var process = Environment.ProcessPath ?? "Kutivex";
        command.Add(process);
        // Started through the dotnet host: the entry must name the app's assembly as well.
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            command.Add(Path.Combine(AppContext.BaseDirectory, "Kutivex.dll"));
        if (!string.IsNullOrWhiteSpace(explicitDataFolder))
        {
            command.Add("--data-folder");
            command.Add(Path.GetFullPath(explicitDataFolder));
        }
        return command;
    }

    /// <summary>Writes the entry and makes it the scheme's handler; returns the exit code and tells what happened.</summary>
    public static int Install(string? explicitDataFolder, Func<string, string?> env, TextWriter tell)
    {
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = env("XDG_DATA_HOME") is { Length: > 0 } d && Path.IsPathRooted(d) ? d : Path.Combine(home, ".local/share");
        var folder = Path.Combine(dataHome, "applications");
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            Engine.Storage.PreferenceStore.WriteAtomically(path, Text(CurrentCommand(explicitDataFolder)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tell.WriteLine($"Kutivex: the desktop entry {path} cannot be written: {e.Message}");
            return 3;
        }
        tell.WriteLine($"Desktop entry written: {path}");
        var registered = Run("xdg-mime", "default", FileName, SchemeMimeType);
        Run("update-desktop-database", folder);
        if (!registered)
        {
            tell.WriteLine("xdg-mime is not available; kutivex:// links open this app once the desktop reads the entry.");
            return 0;
        }
        tell.WriteLine($"kutivex:// links now open this app ({SchemeMimeType}).");
        return 0;
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return false;
            if (!p.WaitForExit(30_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
