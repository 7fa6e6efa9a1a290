namespace Engine.Platform;

public enum CameraFacing { Back, Front, External }

public enum CameraFlash { Off, On, Auto }

public readonly record struct CameraResolution(int Width, int Height)
{
    public long Pixels => (long)Width * Height;
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>The cameras of the machine (webcams, or a simulated one where there is none).</summary>
public interface ICameraPlugin
{
    /// <summary>The cameras present now, in the platform's order.</summary>
    IReadOnlyList<ICameraDevice> Devices();
}

/// <summary>
/// One camera. Opening, choosing resolutions and starting the preview happen on the frame loop; the preview's
/// frames and a photograph arrive there too (posted through <see cref="MainThread"/>), never on a worker thread.
/// </summary>
public interface ICameraDevice
{
    string UniqueId { get; }
    CameraFacing Facing { get; }
    /// <summary>Vertical field of view in degrees.</summary>
    float VerticalFieldOfView { get; }

    bool IsOpen { get; }
    /// <returns>False when the camera cannot be opened (in use, unplugged).</returns>
    bool Open();
    /// <summary>Stops the preview and frees the device; harmless when it is not open.</summary>
    void Close();

    IReadOnlyList<CameraResolution> PreviewResolutions { get; }
    IReadOnlyList<CameraResolution> PhotoResolutions { get; }
    /// <summary>The chosen sizes; a size the camera does not offer is refused with an <see cref="ArgumentException"/>.</summary>
    CameraResolution PreviewResolution { get; set; }
    CameraResolution PhotoResolution { get; set; }

    bool SupportsFocusPoint { get; }
    /// <summary>Focuses on a point given from the preview's bottom-left corner, both in 0..1; ignored where focus is not offered.</summary>
    void SetFocusPoint(float x, float y);
    CameraFlash Flash { get; set; }
    float ZoomRatio { get; set; }

    bool IsPreviewRunning { get; }
    /// <summary>The preview image, RGBA, updated in place for each frame; null until the preview started.</summary>
    Texture2D? PreviewTexture { get; }

    /// <summary>
    /// Starts the preview. <paramref name="started"/> gets the preview texture once; <paramref name="frame"/> is
    /// called for every new frame with its timestamp in milliseconds, after <see cref="PreviewTexture"/> holds it.
    /// </summary>
    void StartPreview(Action<Texture2D> started, Action<long>? frame);
    void StopPreview();

    /// <summary>Takes a photograph at <see cref="PhotoResolution"/>; <paramref name="done"/> gets it, or null when the capture failed.</summary>
    void CapturePhoto(Action<Texture2D?> done);
}
