using Engine.Platform;

namespace Desktop;

/// <summary>The window's clipboard (used on the frame loop, where the window lives).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text);
}
