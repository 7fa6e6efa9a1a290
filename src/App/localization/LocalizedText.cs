using Engine.UI;

namespace App.Main;

/// <summary>
/// Keeps a <see cref="Text"/> in the current language: shows the translation of <see cref="key"/>
/// (or <see cref="fallback"/> when the key has none) and translates again whenever the language changes.
/// </summary>
public class LocalizedText : LanguageListener
{
    public string key = "";
    /// <summary>Shown when the key has no translation; empty means the text the element had at first.</summary>
    public string fallback = "";
    /// <summary>Automatic localization; when off, the text is left as code sets it.</summary>
    public bool localize = true;

    private Text? _text;
    private string? _original;

    public Text? target => _text ??= GetComponent<Text>();

    /// <summary>The key and fallback in use, shown at once.</summary>
    public void SetKey(string newKey, string? newFallback = null)
    {
        key = newKey ?? "";
        if (newFallback != null) fallback = newFallback;
        Refresh();
    }

    /// <summary>Switches automatic localization on (translating at once) or off.</summary>
    public void SetLocalize(bool on)
    {
        localize = on;
        if (on) Refresh();
    }

    /// <summary>The translation of the key in the current language, or the fallback.</summary>
    public string Translation => LocalizationManager.Get(key, fallback.Length > 0 ? fallback : _original ?? target?.text ?? key);

    public override void Refresh()
    {
        var t = target;
        if (t == null || !localize || key.Length == 0) return;
        _original ??= t.text;
        t.text = Translation;
    }
}

public static class LocalizationExtensions
{
    /// <summary>Localizes a text element with a key and fallback (adding the component when needed).</summary>
    public static LocalizedText Localize(this Text text, string key, string fallback = "")
    {
        var lt = text.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
        lt.SetKey(key, fallback);
        return lt;
    }
}
