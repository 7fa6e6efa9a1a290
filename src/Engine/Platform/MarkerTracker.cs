using System.Numerics;

namespace Engine.Platform;

/// <summary>One marker found in a frame: position in the tracker's camera frame, Euler angles in degrees.</summary>
public readonly record struct MarkerDetection(int MarkerId, Vector3 Position, Vector3 EulerDegrees, Quaternion Rotation);

/// <summary>
/// Finds square printed markers in camera frames and gives their pose. Calls come from the frame loop; detection
/// may take a few milliseconds and keeps its results until the next detection.
/// </summary>
public interface IMarkerTracker
{
    bool IsInitialised { get; }

    /// <summary>
    /// Prepares detection for frames of the capture size, analysed at the (smaller) processing size, for a camera
    /// of the given vertical field of view in radians. Initialising again replaces the earlier set-up.
    /// </summary>
    void Initialise(int captureWidth, int captureHeight, int processingWidth, int processingHeight, float verticalFieldOfViewRadians);

    /// <summary>The markers to look for, with their printed widths (one width per id).</summary>
    void SetActiveMarkers(ReadOnlySpan<int> markerIds, ReadOnlySpan<float> realWidths);

    /// <summary>Detects on one RGBA frame of the capture size (4 bytes a pixel); returns the number of markers found.</summary>
    int Detect(ReadOnlySpan<byte> rgba, int width, int height, bool flippedHorizontally, int markerType, int filterStrength);

    /// <summary>Markers found by the last detection.</summary>
    int DetectionCount { get; }

    /// <summary>The <paramref name="index"/>th marker of the last detection (0 ≤ index &lt; <see cref="DetectionCount"/>).</summary>
    MarkerDetection GetDetection(int index);

    /// <summary>Frees what <see cref="Initialise"/> made; callable when nothing was initialised, and more than once.</summary>
    void Release();
}
