namespace Engine;

/// <summary>The frame clock of one runtime.</summary>
internal sealed class FrameClock
{
    public double timeD;
    public double unscaledTimeD;
    public float deltaTime;
    public float unscaledDeltaTime;
    public int frameCount;
    public int fixedStepCount;
    public float fixedDeltaTime = 1f / 50f;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public double fixedTimeD;
    public bool inFixedTimeStep;
    public float time => (float)timeD;
}

/// <summary>Frame time of the running engine.</summary>
public static class Time
{
    private static FrameClock C => EngineRuntime.Current.Time;

    /// <summary>Seconds the last frame took (scaled; the fixed step inside FixedUpdate).</summary>
    public static float deltaTime { get { var c = C; return c.inFixedTimeStep ? c.fixedDeltaTime : c.deltaTime; } }
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Scaled seconds since start (the fixed time inside FixedUpdate).</summary>
    public static float time
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get { var c = C; return c.inFixedTimeStep ? (float)c.fixedTimeD : (float)c.timeD; }
    }
    public static double timeAsDouble => C.timeD;
    public static float unscaledTime => (float)C.unscaledTimeD;
    /// <summary>Seconds of the host's clock since the runtime started (manual in the headless host).</summary>
    public static float realtimeSinceStartup => (float)C.unscaledTimeD;
    public static int frameCount => C.frameCount;
    public static float fixedTime => (float)C.fixedTimeD;
    public static bool inFixedTimeStep => C.inFixedTimeStep;

    public static float fixedDeltaTime
    {
        get => C.fixedDeltaTime;
        set => C.fixedDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The most game time one frame may feed to fixed steps (a stalled window does not trigger a burst).</summary>
    public static float maximumDeltaTime
    {
        get => C.maximumDeltaTime;
        set => C.maximumDeltaTime = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }
}
