using System.Collections;

namespace Engine;

/// <summary>Base of the things a task can wait for.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds { get; }
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits the given number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds { get; }
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Resumes after late update, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait whose end is decided by <see cref="keepWaiting"/>, checked once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool keepWaiting => _predicate();
}

/// <summary>A running frame-stepped task.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _resumeAt;
    private int _yieldFrame;
    private int _fixedStepAtYield;

    internal MonoBehaviour Owner { get; }

    /// <summary>True once the task finished, failed or was stopped.</summary>
    public bool isDone { get; private set; }

    internal IEnumerator Root { get; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Root = routine;
        _stack.Push(routine);
    }

    internal bool WaitsForFixedStep => _wait is WaitForFixedUpdate;

    internal void Finish()
    {
        if (isDone) return;
        isDone = true;
        _stack.Clear();
        _wait = null;
        Owner._coroutines?.Remove(this);
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(bool endOfFrame)
    {
        if (isDone) return false;
        var t = EngineRuntime.Current.Time;
        switch (_wait)
        {
            case null: return !endOfFrame && t.frameCount > _yieldFrame;
            case WaitForEndOfFrame: return endOfFrame;
            case WaitForSeconds: return !endOfFrame && t.timeD + 1e-6 >= _resumeAt;
            case WaitForSecondsRealtime: return !endOfFrame && t.unscaledTimeD + 1e-6 >= _resumeAt;
            case WaitForFixedUpdate: return !endOfFrame && t.fixedStepCount > _fixedStepAtYield;
            case Coroutine other: return !endOfFrame && other.isDone;
            case AsyncOperation op: return !endOfFrame && op.isDone;
            case CustomYieldInstruction custom:
                if (endOfFrame) return false;
                try { return !custom.keepWaiting; }
                catch (Exception e) { Fail(e); return false; }
            default: return !endOfFrame && t.frameCount > _yieldFrame;
        }
    }

    /// <summary>Runs the task until its next yield (nested iterators run inline).</summary>
    internal void Step()
    {
        var guard = 0;
        while (!isDone)
        {
            if (++guard > 100_000) { Fail(new InvalidOperationException("Task nests without yielding.")); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (isDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested) { _stack.Push(nested); continue; }
            SetWait(current);
            return;
        }
    }

    private void SetWait(object? current)
    {
        var t = EngineRuntime.Current.Time;
        _wait = current;
        _yieldFrame = t.frameCount;
        _fixedStepAtYield = t.fixedStepCount;
        _resumeAt = current switch
        {
            WaitForSeconds w => t.timeD + w.seconds,
            WaitForSecondsRealtime w => t.unscaledTimeD + w.seconds,
            _ => 0,
        };
    }

    private void Fail(Exception e)
    {
        EngineRuntime.Current.ReportException(e, $"task of '{Owner.name}' ({Owner.GetType().Name})");
        Finish();
    }
}
