namespace Engine.Platform;

public enum GalleryAccess { Denied, Granted, ShouldAsk }

/// <summary>
/// Pictures from outside the app: files picked with a native dialog or the in-app picker, and files dropped on
/// the window. Results arrive on the frame loop (posted through <see cref="MainThread"/>).
/// </summary>
public interface IGallery
{
    GalleryAccess ReadPermission { get; }
    /// <summary>Asks for read access to pictures where the platform asks (a desktop grants it).</summary>
    GalleryAccess RequestReadPermission();
    bool CanOpenSettings { get; }
    void OpenSettings();

    /// <summary>
    /// Opens the picker with a title and a type filter such as "image/*". <paramref name="picked"/> gets the chosen
    /// paths (several when <paramref name="multiple"/>), or an empty list when the user cancelled.
    /// </summary>
    void PickImages(string title, string typeFilter, bool multiple, Action<IReadOnlyList<string>> picked);

    /// <summary>Files dropped on the window, raised on the frame loop.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Loads a picture scaled down to at most <paramref name="maxSize"/> pixels on its longer side; null when it cannot be read.</summary>
    Texture2D? LoadImage(string path, int maxSize);
}
