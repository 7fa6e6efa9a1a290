using Engine;
using Engine.UI;

namespace App.Main;

/// <summary>
/// Marks a screen element shown or hidden during a practice examination. With
/// <see cref="enableIfPracticing"/> true the element shows only while practising; with false only
/// outside practice.
/// </summary>
public class PracticeModeHelper : MonoBehaviour
{
    public bool enableIfPracticing = true;
    public readonly UIEvent DoItIfPracticeMode = new();

    private bool isPracticeMode;
    private bool _applying;

    protected override void Awake()
    {
        isPracticeMode = Constants.ActiveProcess() is { practice: true };
        enableIfPracticing = isPracticeMode ? enableIfPracticing : !enableIfPracticing;
        if (isPracticeMode) DoItIfPracticeMode.Invoke();
        Apply();
    }

    protected override void OnEnable()
    {
        if (isPracticeMode) Apply();
    }

    private void Apply()
    {
        // Hiding from inside OnEnable re-enters the lifecycle; apply once.
        if (_applying) return;
        _applying = true;
        try { gameObject.SetActive(enableIfPracticing); }
        finally { _applying = false; }
    }
}
