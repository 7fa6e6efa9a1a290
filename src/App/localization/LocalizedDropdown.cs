using Engine.UI;

namespace App.Main;

/// <summary>Keeps the options of a <see cref="Dropdown"/> in the current language, one key (and fallback) per option.</summary>
public class LocalizedDropdown : LanguageListener
{
    public readonly List<(string key, string fallback)> optionKeys = new();

    private Dropdown? _dropdown;

    public Dropdown? target => _dropdown ??= GetComponent<Dropdown>();

    /// <summary>Replaces the options with the translations of the given keys.</summary>
    public void SetOptions(IEnumerable<(string key, string fallback)> keys)
    {
        optionKeys.Clear();
        optionKeys.AddRange(keys);
        var d = target;
        if (d == null) return;
        var selected = d.value;
        d.ClearOptions();
        d.AddOptions(optionKeys.Select(k => LocalizationManager.Get(k.key, k.fallback)));
        if (selected < d.options.Count) d.SetValueWithoutNotify(selected);
    }

    public string KeyAt(int index) => index >= 0 && index < optionKeys.Count ? optionKeys[index].key : "";

    public override void Refresh()
    {
        var d = target;
        if (d == null) return;
        for (var i = 0; i < optionKeys.Count && i < d.options.Count; i++)
            d.options[i].text = LocalizationManager.Get(optionKeys[i].key, optionKeys[i].fallback);
        d.RefreshShownValue();
    }
}
