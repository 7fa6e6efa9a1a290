namespace Engine.UI;

/// <summary>
/// Named visual states switched by triggers. A state may carry an action that applies its look
/// (colours, visibility); a trigger without a transition goes to the state of the same name.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private readonly Dictionary<string, Action?> _states = new(StringComparer.Ordinal);
    private readonly List<(string trigger, string? from, string to)> _transitions = new();
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public string state { get; private set; } = "";
    public string lastTrigger { get; private set; } = "";
    public UIEvent<string> onStateChanged { get; } = new();

    public Animator AddState(string name, Action? onEnter = null)
    {
        _states[name] = onEnter;
        if (state.Length == 0) state = name;
        return this;
    }

    /// <summary>Adds a transition taken on <paramref name="trigger"/> (from any state when <paramref name="from"/> is null).</summary>
    public Animator AddTransition(string trigger, string to, string? from = null)
    {
        _transitions.Add((trigger, from, to));
        return this;
    }

    public void SetTrigger(string trigger)
    {
        lastTrigger = trigger;
        foreach (var (t, from, to) in _transitions)
            if (t == trigger && (from is null || from == state)) { Play(to); return; }
        if (!_transitions.Exists(x => x.trigger == trigger)) Play(trigger);
    }

    public void ResetTrigger(string trigger) { if (lastTrigger == trigger) lastTrigger = ""; }

    /// <summary>Switches to a state at once and applies its look.</summary>
    public void Play(string stateName)
    {
        state = stateName;
        if (_states.TryGetValue(stateName, out var enter) && enter is not null)
        {
            try { enter(); }
            catch (Exception e) { EngineRuntime.Current.ReportException(e, $"state '{stateName}' of '{name}'"); }
        }
        onStateChanged.Invoke(stateName);
    }

    public void SetBool(string key, bool v) => _bools[key] = v;
    public bool GetBool(string key) => _bools.TryGetValue(key, out var v) && v;
    public void SetFloat(string key, float v) => _floats[key] = v;
    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;
}
