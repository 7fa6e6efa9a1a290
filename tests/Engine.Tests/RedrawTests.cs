/*
 * Builds a small interface in a headless host and compares VisualSignature values taken before and
 * after a change, or across idle frames. RedrawPolicy is tested apart from that, with made-up
 * signatures and times. The "Engine" collection keeps these tests from running alongside the
 * others in it, which matters because Screen and EventSystem are reached through static members.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests;

/// <summary>When a window host draws: only when what it would show changed, or when it has a reason of its own.</summary>
[Collection("Engine")]
public sealed class RedrawTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a resize or a focused field
    /// in one case does not reach the next.
    /// </summary>
    private readonly HeadlessHost _host = new(screenWidth: 1280, screenHeight: 720);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each action must leave the scene different from what Build made, or its case fails. Apply is
    /// called with no pixel altered, so the signature has to notice the update itself, not just
    /// another texture object or other pixel values.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "text", s => s.text.text = "Logged in" },
        { "colour", s => s.text.color = Color.red },
        { "hidden panel", s => s.panel.gameObject.SetActive(false) },
        { "moved button", s => s.button.rectTransform.anchoredPosition += new Vector2(0, 1) },
        { "button disabled", s => s.button.interactable = false },
        { "typed text", s => { s.field.Focus(); EventSystem.TypeText("a"); } },
        { "caret moved", s => s.field.caretPosition = 1 },
        { "texture updated in place", s => s.image.texture!.Apply() },
        { "progress", s => s.image.fillAmount = 0.5f },
        { "toggle", s => s.toggle.isOn = !s.toggle.isOn },
        { "window size", _ => Screen.SetSize(1600, 900) },
    };

    public sealed class Scene
    {
        public Image panel = null!, image = null!;
        public Text text = null!;
        public Button button = null!;
        public InputField field = null!;
        public Toggle toggle = null!;
        public long Sign() => VisualSignature.Compute();
    }

    private Scene Build()
    {
        var canvas = Factory.Canvas();
        var s = new Scene { panel = Factory.Panel(canvas, "panel").Fill(100, 50, 100, 50) };
        s.text = Factory.Text(s.panel, "status", "Logging in…");
        s.button = Factory.Button(s.panel, "ok", "OK").At(10, 20, 300, 80);
        s.field = Factory.InputField(s.panel, "email", "E-mail");
        s.field.text = "abc";
        s.image = Factory.Image(s.panel, "logo", new Texture2D(4, 4));
        s.toggle = Factory.Toggle(s.panel, "remember", "Remember");
        _host.RunFrames(2);
        return s;
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeOnScreenChangesTheSignature(string change, Action<Scene> act)
    {
        var s = Build();
        var before = s.Sign();
        act(s);
        // Gives changes that take effect during a frame one chance to do so before the second
        // signature.
        _host.RunFrames(1);
        Assert.True(before != s.Sign(), change + " did not change what is drawn");
    }

    [Fact]
    public void FramesWithNothingNewLookTheSame()
    {
        var s = Build();
        var first = s.Sign();
        _host.RunFrames(30);
        Assert.Equal(first, s.Sign());
        // Changes under an inactive object are not drawn.
        s.panel.gameObject.SetActive(false);
        // Hiding the panel changes the signature by itself, so a new baseline is needed before the
        // hidden text is edited.
        var hidden = s.Sign();
        s.text.text = "changed while hidden";
        Assert.Equal(hidden, s.Sign());
    }

    [Fact]
    public void PolicyDrawsOnChangeOnReasonAndAsASafetyNet()
    {
        var p = new RedrawPolicy { RefreshSeconds = 1.0, SettleSeconds = 0.5 };
        // The rows run in order on one policy, and each depends on the earlier ones. The forced
        // draw at 0.75 restarts both timers: at 1.50 only 0.75 s have passed, too little to
        // refresh (1.0) but enough to settle (0.5). At 1.76 the gap is 1.01 s, so it draws, yet
        // stays not busy: a refresh does not restart settling.
        var steps = new (double now, long sig, bool forced, bool draws, bool busy)[]
        {
            (0.00, 1, false, true, true),   // the first frame
            (0.05, 1, false, false, true),  // nothing new
            (0.60, 1, false, false, false), // settled: ticks may slow down
            (0.70, 2, false, true, true),   // something changed
            (0.75, 2, true, true, true),    // the host's own reason (input, resize, lost content)
            (1.50, 2, false, false, false),
            (1.76, 2, false, true, false),  // a second since the last drawn frame
            (1.80, 2, false, false, false),
        };
        foreach (var (now, sig, forced, draws, busy) in steps)
        {
            // ShouldDraw has to come before Busy, because it records the change: at 0.70 the
            // policy is busy only once signature 2 has been seen.
            Assert.True(draws == p.ShouldDraw(now, sig, forced), $"draw at {now}");
            Assert.True(busy == p.Busy(now), $"busy at {now}");
        }
    }
}
