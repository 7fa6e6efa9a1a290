using App.Main;
using Engine;
using Engine.UI;

namespace App.Scenes;

/// <summary>Building blocks of the panels over the start screen (registration, settings, deregistration).</summary>
internal static class ScreenParts
{
    public const int ButtonText = 30;
    public static readonly Color Shade = new(0.05f, 0.1f, 0.12f, 0.55f);

    public static Image Card(Component parent, string name)
    {
        var card = Factory.Panel(parent, name, AppTheme.Surface);
        card.cornerRadius = 18;
        return card;
    }

    /// <summary>A full-screen shade with a centred card; hidden until opened.</summary>
    public static (GameObject root, Image card) Modal(Component root, string name, float width, float height)
    {
        var shade = Factory.Panel(root, name, Shade);
        var card = Card(shade, "Card").Centered(width, height);
        shade.gameObject.SetActive(false);
        return (shade.gameObject, card);
    }

    public static Text Label(Component parent, string name, string key, string fallback, int size, TextAnchor alignment, Color color)
    {
        var t = Factory.Text(parent, name, fallback, size, alignment, color);
        t.wrap = true;
        t.Localize(key, fallback);
        return t;
    }

    public static Button Button(Component parent, string name, string key, string fallback, Action? onClick, Color color, int textSize = ButtonText)
    {
        var b = Factory.Button(parent, name, fallback, onClick, color);
        ((Image)b.targetGraphic!).cornerRadius = 14;
        var label = b.GetComponentInChildren<Text>(true)!;
        label.fontSize = textSize;
        label.Localize(key, fallback);
        return b;
    }

    /// <summary>A button drawn as a link: no background, text in the brand colour.</summary>
    public static Button Link(Component parent, string name, string key, string fallback, Action? onClick, int size = 26)
    {
        var b = Factory.Button(parent, name, fallback, onClick, Color.clear);
        var label = b.GetComponentInChildren<Text>(true)!;
        label.fontSize = size;
        label.color = AppTheme.PrimaryLight;
        label.Localize(key, fallback);
        return b;
    }

    /// <summary>An input field with a placeholder and, as its first child image, the line that shows whether it is right.</summary>
    public static InputField Field(Component parent, string name, string key, string fallback, ContentType type, int limit)
    {
        var f = Factory.InputField(parent, name, "", type, limit);
        ((Image)f.targetGraphic!).cornerRadius = 10;
        ((Text)f.placeholder!).Localize(key, fallback);
        var look = Factory.Image(f, "Look", null, new Color(22 / 255f, 117 / 255f, 185 / 255f, 1));
        look.raycastTarget = false;
        var rt = look.rectTransform;
        rt.anchorMin = new System.Numerics.Vector2(0, 0);
        rt.anchorMax = new System.Numerics.Vector2(1, 0);
        rt.pivot = new System.Numerics.Vector2(0.5f, 0);
        rt.anchoredPosition = System.Numerics.Vector2.Zero;
        rt.sizeDelta = new System.Numerics.Vector2(0, 5);
        // The look goes first among the children, before the texts.
        look.transform.SetSiblingIndex(0);
        return f;
    }
}
