using Engine;

namespace App.Main;

/// <summary>
/// A component that shows something in the current language: it refreshes when enabled and whenever
/// the language changes while it is enabled.
/// </summary>
public abstract class LanguageListener : MonoBehaviour
{
    private bool _subscribed;

    public abstract void Refresh();

    protected override void OnEnable()
    {
        if (!_subscribed)
        {
            LocalizationManager.LanguageChanged += OnLanguageChanged;
            _subscribed = true;
        }
        Refresh();
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        LocalizationManager.LanguageChanged -= OnLanguageChanged;
        _subscribed = false;
    }

    private void OnLanguageChanged(string language) => Refresh();
}
