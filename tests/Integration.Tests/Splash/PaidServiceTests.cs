/*
 * Covers the paid service on the splash screen: the notice that no examination is left, the web
 * order address, the service check before a dermatology examination, the patient list and the
 * institution logo. Tests that need a user call Login before OpenSplash and wait for LOGGED_IN,
 * and the others work on the splash logic directly. Where a step leaves no mark on the screen, the
 * log text shows that it ran. The nested ImageServer takes the place of the image address to
 * supply logos of an exact width.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using App.API;
using App.Main;
using App.Main.Process;
using Engine.Platform;
using Engine.UI;
using Integration.Tests.Api;
using ReferenceServer.Data;

namespace Integration.Tests.Splash;

/// <summary>What a teledermatology user is shown about the paid service, and the checks before an examination.</summary>
[Collection(ApiCollection.Name)]
public sealed class PaidServiceTests : SplashTestBase
{
    public PaidServiceTests(ServerFixture server) : base(server) { }

    [Theory]
    // account, told that nothing is left
    [InlineData(DemoData.TELEDERMATOLOGY, false)]
    [InlineData(DemoData.TELEDERMATOLOGY_PLUS, false)]
    [InlineData(DemoData.TELEDERMATOLOGY_USED, true)]
    public void A_paid_user_with_nothing_left_is_told_so_with_the_web_order_button(string email, bool nothingLeft)
    {
        Login(email);
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        var user = APIv2.LoggedInUser!;
        var popUp = Find("NoExaminationLeftPopUp");
        Assert.Equal(nothingLeft, Shown(popUp));
        // Paid users order through their institution, not through the general button.
        Assert.False(Shown(Logic.teledermatologyWebButton));

        // The title counts the examinations whether or not any is left.
        var exams = user.GetExaminations(false);
        // Exactly one examination puts its institution's name in the title. Any other number, zero
        // included, gives the general service title.
        Assert.Equal(exams.Length == 1 ? exams[0].place!.GetName() : SplashLogic.PAID_SERVICE_TITLE, Logic.title!.text);
        if (!nothingLeft) return;

        Assert.Equal(exams[0].place!.GetId(), Logic.webOrderHciId);
        // Single throws unless the pop-up has exactly one button of this name, so a missing or
        // doubled button fails here.
        popUp.GetComponentsInChildren<Button>().Single(b => b.name == "WebOrderButton").Click();
        Assert.True(Host.RunUntil(() => Host.Platform.OpenedUrls.Count > 0, 30), "the order page was not opened");
        // The order path travels as Base64 in the last part of the address: "/order/hci/12"
        // becomes "L29yZGVyL2hjaS8xMg==".
        var target = Convert.ToBase64String(Encoding.UTF8.GetBytes("/order/hci/" + Logic.webOrderHciId));
        // The country's own web site when it names one, else the service address.
        var host = APIv2.SelectedCountry?.host;
        var site = string.IsNullOrEmpty(host) ? Server.Settings.ServiceUrl : "https://" + host;
        // The part between "/setdeviceid/" and the target is a one-time password that differs per
        // call, so only its characters are checked. The fixed parts are escaped because Base64 may
        // hold "+", which has a meaning in a pattern.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(site + "/setdeviceid/") + "[A-Za-z0-9]+/" + System.Text.RegularExpressions.Regex.Escape(target) + "$",
            Host.Platform.OpenedUrls[^1]);

        // Closed, it stays closed on the next pass of the login loop.
        EventSystem.PressBack();
        Assert.False(Shown(popUp));
        // Split gives one piece more than there are matches, so one logged pass yields 2. Only the
        // growth matters here.
        int Passes() => AllLogText().Split("Splash EXAMS").Length;
        var passes = Passes();
        Host.Advance(Logic.offlineCheck);
        // Waits until another pass has been logged. Without this the pop-up would be checked
        // before the loop had a chance to open it again.
        Assert.True(Host.RunUntil(() => Passes() > passes, 30), "no second login pass");
        Assert.False(Shown(popUp));
    }

    [Theory]
    // institution, postal code typed, order path
    [InlineData(12, "", "/order/hci/12")]
    [InlineData(12, "1234", "/order/hci/12")]
    [InlineData(0, "1234", "/order/zip/1234")]
    [InlineData(0, "123", "/order")]
    [InlineData(0, "", "/order")]
    public void The_web_order_page_opens_at_the_institution_else_the_postal_code(int hci, string zip, string path)
    {
        var logic = OpenSplash();
        var web = logic.teledermatologyWebButton!.GetComponent<TeledermatologyWebButton>()!;
        var input = logic.serviceStatus!.dermatologyZipCodeGO!.GetComponentInChildren<InputField>(true)!;
        input.text = zip;
        web.zip = input;
        web.HCIid = hci;
        // The institution wins over a typed postal code: 12 with "1234" gives "/order/hci/12".
        // With id 0, "1234" gives "/order/zip/1234", while "123" is too short and falls back to
        // "/order".
        Assert.Equal(path, web.OrderPath());
        var address = web.BuildAddress("OTP123")!;
        Assert.EndsWith("/setdeviceid/OTP123/" + Convert.ToBase64String(Encoding.UTF8.GetBytes(path)), address);
    }

    [Fact]
    public void The_dermatology_button_checks_the_service_before_the_examination_starts()
    {
        Login(DemoData.TELEDERMATOLOGY);
        var logic = OpenSplash();
        WaitForStatus(logic.LOGGED_IN);
        var selection = 0;
        logic.OnSelectPatientAndHCI.AddListener(() => selection++);
        // Remembered to show that the click alone starts no examination. Only the button in the
        // service pop-up does.
        var before = ProcessManager.activeProcess;
        logic.m_NextButton!.GetComponent<Button>()!.Click();
        Find("TeledermatologyButton").GetComponent<Button>()!.Click();

        var status = logic.serviceStatus!;
        Assert.True(Host.RunUntil(() => status.LastResult.ContainsKey(ServiceStatus.DERMATOLOGY), 30), "the service was not checked");
        Assert.True(Shown(Find("ServiceStatusPopUp")));
        // A national institution offers dermatology: the service is available.
        Assert.True(Shown(status.dermatologyNormal));
        Assert.Equal(0, selection);
        Assert.Same(before, ProcessManager.activeProcess);

        status.dermatologyNormal!.GetComponentInChildren<Button>()!.Click();
        Assert.False(Shown(Find("ServiceStatusPopUp")));
        Assert.Equal(1, selection);
        Assert.Equal("dermatology", ProcessManager.activeProcess!.examination_type);
    }

    [Fact]
    public void Offline_the_dermatology_and_leg_wound_buttons_go_straight_on()
    {
        var logic = OpenSplash();
        // Set by hand, with no login or server involved. In this state the click must raise the
        // selection event at once, without a service check.
        logic.isOffline = true;
        var selection = 0;
        logic.OnSelectPatientAndHCI.AddListener(() => selection++);
        logic.OnClickDermatology();
        Assert.Equal(1, selection);
        Assert.Equal("dermatology", ProcessManager.activeProcess!.examination_type);
        // Removes the dermatology examination so that the second click has to start one of its own
        // type.
        ProcessManager.Instance!.DeleteActiveProcess();
        logic.OnClickDiabetesLegWound();
        Assert.Equal(2, selection);
        Assert.Equal("diabeteslegwound", ProcessManager.activeProcess!.examination_type);
    }

    [Fact]
    public void A_teledermatology_login_refreshes_the_patient_list()
    {
        Login(DemoData.TELEDERMATOLOGY);
        OpenSplash();
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(Host.RunUntil(() => AllLogText().Contains("Splash.UpdatePatientList True", StringComparison.Ordinal), 30),
            "the patient list was not asked for");
    }

    [Theory]
    // logo width in pixels, shown instead of the built-in one
    [InlineData(128, false)]
    [InlineData(129, true)]
    public void An_institution_logo_is_shown_only_when_wider_than_128_pixels(int width, bool shown)
    {
        using var images = new ImageServer(width, 40);
        Login(DemoData.TELEDERMATOLOGY);
        // Changed after the login but before the splash opens, so that the logo request goes to
        // the local image server.
        App.Main.BuildSettings.Current.ImageBaseUrl = images.BaseUrl;
        OpenSplash();
        var builtIn = Logic.logo!.texture;
        WaitForStatus(Logic.LOGGED_IN);
        Assert.True(Host.RunUntil(() => images.Served > 0, 30), "the logo was not asked for");
        // The result is ignored on purpose: at 128 pixels no change is expected and the wait just
        // runs out. The next line decides, once a wrongly accepted logo has had time to appear.
        Host.RunUntil(() => Logic.logo!.texture != builtIn, 3);
        Assert.Equal(shown, Logic.logo!.texture != builtIn);
        Assert.Equal(460, Logic.logo.rectTransform.sizeDelta.X);
    }

    /// <summary>Serves one JPEG of a given size at every address.</summary>
    private sealed class ImageServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _jpeg;
        private int _served;

        public ImageServer(int width, int height)
        {
            var rgba = new byte[width * height * 4];
            // Four bytes per pixel, red, green, blue and alpha, filled with one opaque colour.
            // Only the size of the picture matters to the tests.
            for (var i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (200, 40, 40, 255);
            _jpeg = Plugins.Get<IImageCodec>().Encode(rgba, width, height, 90);
            // HttpListener needs a port number in its prefix. Binding to port 0 lets the system
            // pick a free one, which is released again before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = "http://127.0.0.1:" + port + "/";
            _listener.Prefixes.Add(BaseUrl);
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string BaseUrl { get; }
        public int Served => Volatile.Read(ref _served);

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending call throw, which is the normal end of
                // this loop. Other exceptions are not caught.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                ctx.Response.ContentType = "image/jpeg";
                await ctx.Response.OutputStream.WriteAsync(_jpeg);
                ctx.Response.Close();
                // Counted after the response is closed, so Served above 0 means that a whole
                // picture was sent. The loop and the test run on different threads, hence the
                // interlocked write and the volatile read.
                Interlocked.Increment(ref _served);
            }
        }

        public void Dispose() => _listener.Close();
    }
}
