using App.API;
using Engine.Platform;

namespace App.Helpers
{
    /// <summary>Folder removal that stays inside the data folder and never follows links.</summary>
    public static class FileHelpers
    {
        /// <summary>
        /// Deletes a folder below the data folder with its contents: files first, then each sub-folder the same way,
        /// then the folder once no file is left directly in it. The data folder itself, anything outside it and
        /// the targets of links are never touched (a link is removed as a link).
        /// </summary>
        public static void ClearDirectory(string directoryPath)
        {
            if (string.IsNullOrEmpty(directoryPath)) return;
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directoryPath));
            if (!IsBelowDataFolder(full))
            {
                AppLog.Error("ClearDirectory refused outside a package: " + directoryPath, false);
                return;
            }
            var info = new DirectoryInfo(full);
            if (!info.Exists) return;
            if (info.LinkTarget != null)
            {
                info.Delete();
                return;
            }
            Clear(info);
        }

        private static void Clear(DirectoryInfo dir)
        {
            foreach (var entry in dir.EnumerateFileSystemInfos())
            {
                try
                {
                    if (entry is DirectoryInfo sub && sub.LinkTarget == null) Clear(sub);
                    else entry.Delete();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    AppLog.Error("ClearDirectory: " + entry.FullName + ": " + e.Message, false);
                }
            }
            try
            {
                if (!dir.EnumerateFileSystemInfos().Any()) dir.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppLog.Error("ClearDirectory: " + dir.FullName + ": " + e.Message, false);
            }
        }

        /// <summary>Whether a full path lies strictly inside the data folder (not the data folder itself).</summary>
        public static bool IsBelowDataFolder(string fullPath)
        {
            if (!Platform.IsReady) return false;
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Platform.PersistentDataPath));
            var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(fullPath));
            return path.Length > root.Length + 1 && path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }

        /// <summary>A 15-character unique key, the name of every package folder.</summary>
        public static bool IsPackageFolderName(string name) => name.Length == 15 && name.All(c => KeyGenerator.ALPHABET.Contains(c));

        /// <summary>
        /// Whether <paramref name="path"/> names an upload package folder: a direct child of the data folder whose
        /// name is a 15-character unique key, and not a link.
        /// </summary>
        public static bool IsPackageFolder(string path)
        {
            if (string.IsNullOrEmpty(path) || !Platform.IsReady) return false;
            try
            {
                var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
                var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Platform.PersistentDataPath));
                if (!string.Equals(Path.GetDirectoryName(full), root, StringComparison.Ordinal)) return false;
                if (!IsPackageFolderName(Path.GetFileName(full))) return false;
                var info = new DirectoryInfo(full);
                return !info.Exists || info.LinkTarget == null;
            }
            catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException)
            {
                return false;
            }
        }
    }
}

namespace App.FileManager
{
    public static class FileManager
    {
        /// <summary>Deletes a file where it exists; a missing file is skipped. False when it exists and cannot be deleted.</summary>
        public static bool DeleteFile(string path)
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                App.Helpers.AppLog.Error("DeleteFile " + path + ": " + e.Message, false);
                return false;
            }
        }

        public static bool DeleteFiles(IEnumerable<string> files)
        {
            var ok = true;
            foreach (var f in files) ok &= DeleteFile(f);
            return ok;
        }
    }
}
