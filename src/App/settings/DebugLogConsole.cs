using System.Collections.Concurrent;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The log console of developer mode: the latest log lines (already masked by the logger) over the
    /// screens, and a button that copies the kept lines to the clipboard.
    /// </summary>
    public class DebugLogConsole : MonoBehaviour
    {
        public const string SCENE = "DebugLogConsole";
        public const int KEPT_LINES = 1000;

        public Text? lines;
        public int visibleLines = 16;
        /// <summary>Longest line shown; the copy holds the whole line.</summary>
        public int shownLineLength = 160;

        private static volatile bool _on;
        private readonly ConcurrentQueue<string> _incoming = new();
        private readonly LinkedList<string> _kept = new();
        private bool _dirty = true;

        public static bool IsOn => _on;
        public static void SwitchOn() => _on = true;

        /// <summary>Stops the console; it keeps nothing more until switched on again.</summary>
        public static void SwitchOff() => _on = false;

        protected override void Awake()
        {
            foreach (var e in AppLog.Snapshot().TakeLast(KEPT_LINES)) Keep(Line(e));
            // Lines can be written on any thread; they are shown on the frame loop.
            AppLog.LineWritten += OnLine;
        }

        protected override void OnDestroy() => AppLog.LineWritten -= OnLine;

        private void OnLine(AppLog.LogEntry e)
        {
            if (_on) _incoming.Enqueue(Line(e));
        }

        private static string Line(AppLog.LogEntry e) =>
            (e.Level == LogLevel.Error ? "! " : "") + e.Text.Replace("\r", "").Replace('\n', ' ').Trim();

        private void Keep(string line)
        {
            _kept.AddLast(line);
            while (_kept.Count > KEPT_LINES) _kept.RemoveFirst();
            _dirty = true;
        }

        protected override void Update()
        {
            while (_incoming.TryDequeue(out var l)) Keep(l);
            if (!_dirty || !lines) return;
            _dirty = false;
            lines!.text = string.Join("\n", _kept.TakeLast(visibleLines).Select(l => l.Length <= shownLineLength ? l : l[..shownLineLength] + "…"));
        }

        /// <summary>The kept lines, oldest first.</summary>
        public IReadOnlyCollection<string> KeptLines => _kept;

        public void CopyToClipboard()
        {
            var clipboard = Plugins.TryGet<IClipboard>();
            if (clipboard == null)
            {
                Platform.ShowToast(LocalizationManager.Get("LOG_COPY_UNAVAILABLE", "No clipboard on this system."));
                return;
            }
            clipboard.SetText(string.Join("\n", _kept));
            Platform.ShowToast(LocalizationManager.Get("LOG_COPIED", "The log lines were copied."));
        }

        public void Close()
        {
            SwitchOff();
            SceneManager.UnloadSceneAsync(SCENE);
        }
    }
}
