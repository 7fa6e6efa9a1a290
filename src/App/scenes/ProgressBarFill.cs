using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>Draws a slider's value as the fill of an image, for progress bars that the user does not drag.</summary>
public sealed class ProgressBarFill : MonoBehaviour
{
    public Slider? slider;
    public Image? fill;

    protected override void Start() => Sync();

    protected override void LateUpdate() => Sync();

    public void Sync()
    {
        if (slider && fill) fill!.fillAmount = slider!.normalizedValue;
    }
}
