using System.Collections.Concurrent;
using App.Helpers;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace App.Main
{
    /// <summary>
    /// The log console of developer mode: the kept log lines (already masked by the logger) over the screens,
    /// newest at the bottom, scrolled through the whole kept log by wheel, drag or keys, and a button that copies
    /// the kept lines to the clipboard. At the bottom it follows new lines; scrolled up, it stays where it is.
    /// </summary>
    public class DebugLogConsole : MonoBehaviour
    {
        public const string SCENE = "DebugLogConsole";
        public const int KEPT_LINES = 1000;

        public Text? lines;
        /// <summary>The scroll view over the kept lines; one wheel step is one line.</summary>
        public LogScroll? scroll;
        /// <summary>"lines 41–58 of 120".</summary>
        public Text? position;
        public int visibleLines = 16;
        /// <summary>Longest line shown; the copy holds the whole line.</summary>
        public int shownLineLength = 160;

        private static volatile bool _on;
        private readonly ConcurrentQueue<string> _incoming = new();
        private readonly LinkedList<string> _kept = new();
        private bool _dirty = true;
        private bool _following = true;

        /// <summary>The index (in <see cref="KeptLines"/>) of the topmost line shown.</summary>
        public int FirstShownLine { get; private set; }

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

        protected override void Start()
        {
            if (!scroll) return;
            scroll!.onValueChanged.AddListener(_ =>
            {
                _following = scroll.AtBottom;
                _dirty = true;
            });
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
            while (_kept.Count > KEPT_LINES)
            {
                _kept.RemoveFirst();
                // Scrolled up, the lines in view stay in view while the oldest go.
                if (scroll && !_following) scroll!.ScrollLines(-1);
            }
            _dirty = true;
        }

        protected override void Update()
        {
            while (_incoming.TryDequeue(out var l)) Keep(l);
            if (!_dirty || !lines) return;
            _dirty = false;
            var first = Math.Max(0, _kept.Count - visibleLines);
            if (scroll)
            {
                scroll!.SetLines(_kept.Count, visibleLines);
                if (_following) scroll.ScrollLines(int.MaxValue / 2);
                first = Math.Clamp(scroll.FirstLine, 0, first);
                _dirty = false; // the scroll above is this very drawing
            }
            FirstShownLine = first;
            if (position)
                position!.text = _kept.Count == 0 ? "" : string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    LocalizationManager.Get("LOG_CONSOLE_POSITION", "lines {0}–{1} of {2}"), first + 1, Math.Min(_kept.Count, first + visibleLines), _kept.Count);
            lines!.text = string.Join("\n", _kept.Skip(first).Take(visibleLines).Select(l => l.Length <= shownLineLength ? l : l[..shownLineLength] + "…"));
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

    /// <summary>The log console's scroll view: its content is the kept lines, one wheel step or arrow key a line.</summary>
    public sealed class LogScroll : ScrollRect
    {
        private int _lines, _visible = 1;

        private float LineHeight => viewportSize.Y / Math.Max(1, _visible);

        public override System.Numerics.Vector2 contentSize => new(viewportSize.X, _lines * LineHeight);

        public void SetLines(int count, int visible)
        {
            _lines = count;
            _visible = Math.Max(1, visible);
            scrollSensitivity = LineHeight;
            SetOffset(scrollOffset);
        }

        /// <summary>The topmost line in view.</summary>
        public int FirstLine => LineHeight <= 0 ? 0 : (int)MathF.Round(scrollOffset.Y / LineHeight);

        public bool AtBottom => _lines <= _visible || FirstLine >= _lines - _visible;
    }
}
