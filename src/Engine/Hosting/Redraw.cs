using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>
/// Decides whether a window host draws this frame. Drawing is the expensive part of a frame (all of it
/// with a software GL), so a frame is drawn only when what it would show changed, when the host has a
/// reason of its own (input, an animation, a resize, lost window content), and at least every
/// <see cref="RefreshSeconds"/> as a safety net.
/// </summary>
public sealed class RedrawPolicy
{
    /// <summary>Longest time between two drawn frames.</summary>
    public double RefreshSeconds { get; init; } = 1.0;
    /// <summary>How long after the last change the host keeps its full frame rate (animations come in runs).</summary>
    public double SettleSeconds { get; init; } = 0.5;

    private long? _drawn;
    private double _lastDraw = double.NegativeInfinity;
    private double _lastChange = double.NegativeInfinity;

    /// <param name="now">Seconds on any steady clock.</param>
    /// <param name="signature">What the frame would show (<see cref="VisualSignature.Compute"/>).</param>
    /// <param name="forced">A reason of the host's own to draw.</param>
    public bool ShouldDraw(double now, long signature, bool forced)
    {
        var changed = _drawn != signature;
        if (changed || forced) _lastChange = now;
        if (!changed && !forced && now - _lastDraw < RefreshSeconds) return false;
        _drawn = signature;
        _lastDraw = now;
        return true;
    }

    /// <summary>Whether something changed lately, so the host should keep ticking at its full rate.</summary>
    public bool Busy(double now) => now - _lastChange < SettleSeconds;
}

/// <summary>
/// A hash of everything the loaded scenes would draw: active objects, their transforms and rectangles,
/// and the drawn state of graphics and widgets (texts, colours, textures and their versions, fill,
/// caret and selection, values, scroll positions). Two frames with the same signature look the same.
/// </summary>
public static class VisualSignature
{
    public static long Compute(long extra = 0)
    {
        Count = 0;
        var h = new HashCode();
        h.Add(extra);
        h.Add(Screen.width);
        h.Add(Screen.height);
        foreach (var scene in SceneManager.GetAllScenes())
        {
            h.Add(scene.name);
            foreach (var root in scene.GetRootGameObjects()) Add(ref h, root);
        }
        h.Add(EventSystem.focused is { } f ? RuntimeHelpers.GetHashCode(f) : 0);
        h.Add(EventSystem.openDropdown is { } d ? RuntimeHelpers.GetHashCode(d) : 0);
        return ((long)h.ToHashCode() << 32) ^ (uint)Count;
    }

    // The number of visited objects, mixed in so that a hash collision also needs an equal object count.
    [ThreadStatic] private static int Count;

    private static void Add(ref HashCode h, GameObject go)
    {
        if (!go.activeSelf) return;
        Count++;
        var t = go.transform;
        if (t is RectTransform rt)
        {
            var r = rt.GetWorldRect();
            h.Add(r.x); h.Add(r.y); h.Add(r.width); h.Add(r.height);
        }
        else
        {
            h.Add(t.localPosition); h.Add(t.localRotation); h.Add(t.localScale);
        }
        foreach (var c in go.Components) AddComponent(ref h, c);
        for (var i = 0; i < t.childCount; i++) Add(ref h, t.GetChild(i).gameObject);
    }

    private static void AddComponent(ref HashCode h, Component c)
    {
        if (c is Behaviour b) h.Add(b.enabled);
        switch (c)
        {
            case Text text:
                h.Add(text.color); h.Add(text.text); h.Add(text.fontSize); h.Add(text.alignment); h.Add(text.fontStyle);
                break;
            case Image img:
                h.Add(img.color); AddTexture(ref h, img.texture); h.Add(img.fillAmount); h.Add(img.type);
                break;
            case RawImage raw:
                h.Add(raw.color); AddTexture(ref h, raw.texture); h.Add(raw.uvRect.x); h.Add(raw.uvRect.y); h.Add(raw.uvRect.width); h.Add(raw.uvRect.height);
                break;
            case Graphic g:
                h.Add(g.color);
                break;
            case InputField field:
                h.Add(field.displayText); h.Add(field.caretPosition); h.Add(field.textScroll); h.Add(field.selectionAnchor); h.Add(field.interactable);
                break;
            case Dropdown list:
                h.Add(list.value); h.Add(list.isExpanded); h.Add(list.highlightedIndex); h.Add(list.scrollOffset); h.Add(list.interactable);
                break;
            case Toggle toggle:
                h.Add(toggle.isOn); h.Add(toggle.interactable);
                break;
            case Slider slider:
                h.Add(slider.value); h.Add(slider.interactable);
                break;
            case Selectable s:
                h.Add(s.interactable);
                break;
            case ScrollRect scroll:
                h.Add(scroll.scrollOffset);
                break;
            case Primitive p:
                h.Add(p.type); h.Add(p.color); AddTexture(ref h, p.texture);
                break;
            case Camera cam:
                h.Add(cam.fieldOfView); h.Add(cam.backgroundColor);
                break;
        }
    }

    private static void AddTexture(ref HashCode h, Texture2D? t)
    {
        if (t == null) { h.Add(0); return; }
        h.Add(RuntimeHelpers.GetHashCode(t));
        h.Add(t.version);
        h.Add(t.width);
        h.Add(t.height);
    }
}
