using System.Numerics;

namespace Engine.UI;

/// <summary>A widget the user can operate.</summary>
public abstract class Selectable : MonoBehaviour, IRequiresRectTransform
{
    public bool interactable { get; set; } = true;
    /// <summary>Tab stops here (input fields always do); Enter then presses it, Up/Down move along its list.</summary>
    public bool tabStop { get; set; }
    /// <summary>The graphic that shows the widget's state (tinted when not interactable).</summary>
    public Graphic? targetGraphic { get; set; }
    public RectTransform rectTransform => (RectTransform)transform;

    public bool IsInteractable() => interactable && isActiveAndEnabled;
}

/// <summary>A push button.</summary>
public sealed class Button : Selectable
{
    public UIEvent onClick { get; } = new();

    /// <summary>Presses the button: runs its listeners when it is interactable. Returns whether it did.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        onClick.Invoke();
        return true;
    }
}

/// <summary>An on/off switch, optionally one of a group.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIEvent<bool> onValueChanged { get; } = new();
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        if (!value && _group is { allowSwitchOff: false } g && g.OnlyOn(this)) return;
        _isOn = value;
        if (graphic is not null) graphic.enabled = value;
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    /// <summary>Flips the toggle as a click would, when interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        isOn = !isOn;
        return true;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : MonoBehaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool OnlyOn(Toggle t) => _toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn)
            {
                var keep = allowSwitchOff;
                allowSwitchOff = true;
                t.isOn = false;
                allowSwitchOff = keep;
            }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}

/// <summary>A value picked between a minimum and a maximum.</summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public UIEvent<float> onValueChanged { get; } = new();
    public bool wholeNumbers { get; set; }
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>Sets the value from a canvas point over the slider (pointer drag).</summary>
    public void DragTo(Vector2 canvasPoint)
    {
        if (!IsInteractable()) return;
        var r = rectTransform.GetWorldRect();
        if (r.width <= 0) return;
        normalizedValue = Mathf.Clamp01((canvasPoint.X - r.xMin) / r.width);
    }
}
