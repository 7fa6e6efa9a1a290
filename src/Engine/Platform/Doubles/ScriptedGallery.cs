namespace Engine.Platform.Doubles;

/// <summary>A gallery for tests: the test says what the user will pick and drops files as a window would.</summary>
public sealed class ScriptedGallery : IGallery
{
    private readonly Queue<IReadOnlyList<string>> _picks = new();

    public GalleryAccess ReadPermission { get; set; } = GalleryAccess.Granted;
    /// <summary>What <see cref="RequestReadPermission"/> turns the permission into.</summary>
    public GalleryAccess AnswerToRequest { get; set; } = GalleryAccess.Granted;
    public bool CanOpenSettings { get; set; }
    public int SettingsOpened { get; private set; }
    public (string title, string typeFilter, bool multiple)? LastPicker { get; private set; }

    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The paths the next picker returns; a picker with nothing queued is cancelled.</summary>
    public void WillPick(params string[] paths) { lock (_picks) _picks.Enqueue(paths); }

    public GalleryAccess RequestReadPermission() => ReadPermission = AnswerToRequest;

    public void OpenSettings() => SettingsOpened++;

    public void PickImages(string title, string typeFilter, bool multiple, Action<IReadOnlyList<string>> picked)
    {
        ArgumentNullException.ThrowIfNull(picked);
        LastPicker = (title, typeFilter, multiple);
        IReadOnlyList<string> result;
        lock (_picks) result = _picks.Count > 0 ? _picks.Dequeue() : [];
        if (!multiple && result.Count > 1) result = [result[0]];
        // A native dialog answers from its own thread; the answer comes back through the frame loop.
        var post = MainThread.ExpectResult();
        _ = Task.Run(() => post(() => picked(result)));
    }

    /// <summary>Drops files on the window. Any thread; the event is raised on the frame loop.</summary>
    public void Drop(params string[] paths)
    {
        IReadOnlyList<string> copy = paths.ToArray();
        MainThread.Post(() => FilesDropped?.Invoke(copy));
    }

    public Texture2D? LoadImage(string path, int maxSize)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var texture = new Texture2D(1, 1);
        try
        {
            if (!texture.LoadImage(File.ReadAllBytes(path))) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { return null; }
        return texture.Scaled(maxSize);
    }
}
