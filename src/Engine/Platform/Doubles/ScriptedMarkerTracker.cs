/*
 * Answers marker detection from a list the test supplies; the pixels of the frame are not
 * examined. Calls go in the order Initialise, SetActiveMarkers, Detect, and Detect fills the list
 * that DetectionCount and GetDetection read until the next Detect, Initialise or Release. The
 * placed markers are held apart from that state, so a test may set them at any time and they
 * outlast a new set-up. Nothing is locked, so calls belong on one thread.
 */
namespace Engine.Platform.Doubles;

/// <summary>
/// A marker tracker for tests: it "sees" the markers a test places in view, checks that it is used as the real
/// one must be (initialised, frame of the capture size, active markers set) and reports only active markers.
/// </summary>
public sealed class ScriptedMarkerTracker : IMarkerTracker
{
    private readonly List<MarkerDetection> _inView = new();
    private readonly List<MarkerDetection> _found = new();
    /// <summary>
    /// Marker id to printed width. Detection looks only at the keys; the widths are kept for a test
    /// to inspect.
    /// </summary>
    private readonly Dictionary<int, float> _active = new();
    private int _captureWidth, _captureHeight;

    public bool IsInitialised { get; private set; }
    public (int width, int height) ProcessingSize { get; private set; }
    public float FieldOfViewRadians { get; private set; }
    public IReadOnlyDictionary<int, float> ActiveMarkers => _active;
    public int LastMarkerType { get; private set; }
    public int LastFilterStrength { get; private set; }
    public int Releases { get; private set; }

    /// <summary>The markers that the next detections find (those that are active).</summary>
    public void PlaceInView(params MarkerDetection[] markers)
    {
        _inView.Clear();
        _inView.AddRange(markers);
    }

    public void Initialise(int captureWidth, int captureHeight, int processingWidth, int processingHeight, float verticalFieldOfViewRadians)
    {
        if (captureWidth <= 0 || captureHeight <= 0 || processingWidth <= 0 || processingHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(captureWidth), "Sizes must be positive.");
        if (processingWidth > captureWidth || processingHeight > captureHeight)
            throw new ArgumentException("The processing size cannot exceed the capture size.");
        _captureWidth = captureWidth;
        _captureHeight = captureHeight;
        ProcessingSize = (processingWidth, processingHeight);
        FieldOfViewRadians = verticalFieldOfViewRadians;
        // A new set-up starts with no active markers, so Detect finds nothing until
        // SetActiveMarkers is called again.
        _active.Clear();
        _found.Clear();
        IsInitialised = true;
    }

    public void SetActiveMarkers(ReadOnlySpan<int> markerIds, ReadOnlySpan<float> realWidths)
    {
        if (!IsInitialised) throw new InvalidOperationException("The tracker is not initialised.");
        if (markerIds.Length != realWidths.Length) throw new ArgumentException("One width per marker id.");
        _active.Clear();
        for (var i = 0; i < markerIds.Length; i++)
        {
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // widths.
            if (!(realWidths[i] > 0)) throw new ArgumentOutOfRangeException(nameof(realWidths), "Marker widths must be positive.");
            // A repeated id keeps its last width: ids 5, 5 with widths 0.1, 0.2 leave 5 at 0.2.
            _active[markerIds[i]] = realWidths[i];
        }
    }

    public int Detect(ReadOnlySpan<byte> rgba, int width, int height, bool flippedHorizontally, int markerType, int filterStrength)
    {
        if (!IsInitialised) throw new InvalidOperationException("The tracker is not initialised.");
        // The size must match exactly, but the buffer may be longer than the frame: 640x480 needs
        // at least 1,228,800 bytes.
        if (width != _captureWidth || height != _captureHeight || rgba.Length < width * height * 4)
            throw new ArgumentException($"The frame must be {_captureWidth}x{_captureHeight} RGBA.");
        LastMarkerType = markerType;
        LastFilterStrength = filterStrength;
        _found.Clear();
        // Results keep the order of placement, and a marker placed twice is found twice.
        foreach (var m in _inView)
            if (_active.ContainsKey(m.MarkerId)) _found.Add(m);
        return _found.Count;
    }

    public int DetectionCount => _found.Count;

    /// <summary>
    /// The cast turns a negative index into a huge one (-1 becomes 4294967295), so one comparison
    /// covers both ends.
    /// </summary>
    public MarkerDetection GetDetection(int index) =>
        (uint)index < (uint)_found.Count ? _found[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Release()
    {
        // Counted on every call, even when nothing was initialised.
        Releases++;
        IsInitialised = false;
        _active.Clear();
        _found.Clear();
    }
}
