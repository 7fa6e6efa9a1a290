namespace Engine.Platform;

/// <summary>The system clipboard (text only); called on the frame loop.</summary>
public interface IClipboard
{
    void SetText(string text);
}
