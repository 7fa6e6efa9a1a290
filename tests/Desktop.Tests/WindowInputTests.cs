using System.Numerics;
using Desktop.Native;
using Engine.Hosting;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>Input as the window system delivers it, handed to real widgets of the headless engine.</summary>
[Collection("engine state")]
public sealed class QueuedInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputRouter _input = new();
    private readonly Canvas _canvas = Factory.Canvas();

    public void Dispose() => _host.Dispose();

    private void Frame(InputSampler sampler, Vector2 pointer)
    {
        foreach (var f in sampler.Take(pointer, down: false, shift: false).pointer) _input.HandlePointer(f);
        _host.RunFrames(1);
    }

    [Fact]
    public void PressAndReleaseInOneFrameReachTheButtonAndTheField()
    {
        var clicks = 0;
        Factory.Button(_canvas, "ok", "OK", () => clicks++).At(100, 100, 300, 80);
        var field = Factory.InputField(_canvas, "email", "E-mail").At(100, 400, 600, 80);
        _host.RunFrames(1);
        var sampler = new InputSampler { ButtonsQueued = true };

        // A quick tap: both edges came in before the frame, at the same place.
        var onButton = new Vector2(150, 140);
        sampler.QueueButton(true, onButton, false);
        sampler.QueueButton(false, onButton, false);
        Assert.True(sampler.HadInput);
        Frame(sampler, onButton);
        Assert.Equal(1, clicks);
        Assert.False(sampler.HadInput);

        // Two quick taps in one frame are two clicks.
        for (var i = 0; i < 2; i++)
        {
            sampler.QueueButton(true, onButton, false);
            sampler.QueueButton(false, onButton, false);
        }
        Frame(sampler, onButton);
        Assert.Equal(3, clicks);

        var onField = new Vector2(200, 440);
        sampler.QueueButton(true, onField, false);
        sampler.QueueButton(false, onField, false);
        Frame(sampler, onField);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void ACloseRequestIsKeptUntilHandled()
    {
        var sampler = new InputSampler();
        // The library raises its flag for one poll and clears it at the next; the host polls several times a frame.
        foreach (var flag in new[] { false, true, false, false })
            sampler.NoteClose(flag);
        Assert.True(sampler.CloseRequested);
        sampler.Take(Vector2.Zero, false, false);
        Assert.True(sampler.CloseRequested);
    }
}

public class WindowSetupTests
{
    public static TheoryData<string[], int?, string?> Logs => new()
    {
        // No display: the platform layer says why, then that it failed.
        { new[] { "GLFW: Error: 65550 Description: X11: Failed to open display :97", "GLFW: Failed to initialize GLFW" }, 4, "X11: Failed to open display :97" },
        { new[] { "GLFW: Error: 65550 Description: X11: Failed to load Xlib", "GLFW: Failed to initialize GLFW" }, 4, "libx11-6" },
        // A display but no usable GL.
        { new[] { "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "GLFW: Failed to initialize Window" }, 7, "GLXBadFBConfig" },
        { new[] { "GLAD: Cannot load OpenGL extensions" }, 7, "OpenGL 3.3" },
        // Ordinary set-up lines, and an error that the library gets over.
        { new[] { "GLFW: Error: 65545 Description: GLX: No GLXFBConfigs returned", "DISPLAY: Device initialized successfully", "    > Renderer: llvmpipe" }, null, null },
    };

    [Theory]
    [MemberData(nameof(Logs))]
    public void FailedSetUpIsToldWithItsOwnExitCode(string[] lines, int? code, string? told)
    {
        string? last = null;
        (int code, string message)? fatal = null;
        foreach (var line in lines) fatal ??= WindowSetup.Classify(line, ref last);
        Assert.Equal(code, fatal?.code);
        if (told != null)
        {
            Assert.Contains(told, fatal!.Value.message);
            Assert.StartsWith("The window cannot be opened", fatal.Value.message);
        }
    }

    public static TheoryData<string, string[], bool> Machines => new()
    {
        { "", new[] { "/dev/dri/card0", "/dev/dri/renderD128" }, false },
        { "", Array.Empty<string>(), true },                        // no GPU node: Mesa renders in software
        { "", new[] { "/dev/dri/card0" }, true },
        { "LIBGL_ALWAYS_SOFTWARE=1", new[] { "/dev/dri/renderD128" }, true },
        { "LIBGL_ALWAYS_SOFTWARE=0", new[] { "/dev/dri/renderD128" }, false },
        { "GALLIUM_DRIVER=llvmpipe", new[] { "/dev/dri/renderD128" }, true },
        { "", new[] { "/dev/nvidia0" }, false },                    // the closed driver has no render node
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void MultisamplingIsLeftOutWhereTheGlIsSoftware(string env, string[] devices, bool software)
    {
        var vars = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        var result = WindowSetup.SoftwareGlLikely(n => vars.GetValueOrDefault(n), p => devices.Contains(p),
            d => devices.Where(x => Path.GetDirectoryName(x) == d));
        if (OperatingSystem.IsLinux() || env.Length > 0) Assert.Equal(software, result);
    }

    [Fact]
    public void TheShippedWindowLibraryNamesItsInputSetters()
    {
        var lib = Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so", SearchOption.AllDirectories).FirstOrDefault();
        if (lib == null) return; // not a Linux build output
        var found = ElfSymbols.FindFunctions(lib, new[] { "InitWindow", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "noSuchFunction" });
        Assert.Equal(new[] { "InitWindow", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback" }.Order(StringComparer.Ordinal), found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
        // Not an ELF file: nothing, and no exception.
        Assert.Empty(ElfSymbols.FindFunctions(typeof(WindowSetupTests).Assembly.Location, new[] { "InitWindow" }));
    }
}
