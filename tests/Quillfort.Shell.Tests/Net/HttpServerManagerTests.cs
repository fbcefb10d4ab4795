using System.Net;
using System.Net.Sockets;
using Hearth.Content;
using Hearth.Frame;
using Hearth.Platform;
using Hearth.Scene;
using Hearth.Web;
using MERODA;

namespace Quillfort.Shell.Tests.Net;

[Collection(TestCollections.ShellState)]
public sealed class HttpServerManagerTests : IDisposable
{
    readonly TempDir dir = new();
    readonly Stage stage = new(new HeadlessBackend(1080, 1920));
    readonly MessageServerPeer server = new();
    readonly LogCapture log = new();
    /// <summary>
    /// Taken before a test changes the settings, so Dispose can put the same object back.
    /// </summary>
    readonly ShellSettings settings = ShellSettings.Current;
    readonly List<string> answers = [];
    int failures;

    public HttpServerManagerTests()
    {
        AppPaths.Configure(persistent: dir.File("persistent"));
        KilnAppPath.Reset();
        KilnAppPath.Init();
        ResourceBundle.Reset();
        BuiltIn.Root = null;
        ComponentTypes.Register(typeof(UIPrompt).Assembly);
        GameConfig.developMode = GameDevelopMode.Web;
        CloudResourceServer.ServerURL = server.Url;
        HttpServerManager.Uid = null;
    }

    public void Dispose()
    {
        GameConfig.developMode = GameDevelopMode.Web;
        CloudResourceServer.ServerURL = "";
        HttpServerManager.Uid = null;
        ShellSettings.Current = settings;
        ResourceBundle.Reset();
        AppPaths.Configure();
        server.Dispose();
        dir.Dispose();
    }

    HttpServerManager Manager => HttpServerManager.Instance;

    /// <summary>
    /// Takes a path, which goes as a form to the configured server. Tests that want a plain GET
    /// call RequestData with a full URL instead.
    /// </summary>
    void Post(string api, Dictionary<string, string>? fields = null) =>
        Manager.RequestData(api, fields, answers.Add, () => failures++);

    /// <summary>
    /// The condition looks at the running total, so a test that waits a second time must clear the
    /// answers first, or the wait ends at once.
    /// </summary>
    void StepUntilAnswered() => StageLoop.StepUntil(stage, () => answers.Count + failures > 0, TimeSpan.FromSeconds(20));

    /// <summary>
    /// Null when no prompt is open; more than one open prompt makes SingleOrDefault throw and so
    /// fails the test.
    /// </summary>
    static string? TipText() => Scenes.FindAll<UIPrompt>().SingleOrDefault()?.contentText?.Text;

    [Fact]
    public void A_form_posts_its_fields_in_order_to_the_manifest_server_and_the_answer_arrives()
    {
        Post("/a", new Dictionary<string, string> { ["k"] = "v", ["z"] = "1", ["a"] = "空 格&=" });
        var seen = server.Next();
        StepUntilAnswered();
        Assert.Equal(("POST", "/a"), (seen.Method, seen.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"], StringComparison.Ordinal);
        // In the order given, UTF-8, with the value's own "&" and "=" escaped.
        Assert.Equal("k=v&z=1&a=%E7%A9%BA+%E6%A0%BC%26%3D", seen.Body);
        // The test server answers with "ok " and the body it got, so the answer also proves which
        // request it belongs to.
        Assert.Equal(["ok " + seen.Body], answers);
        Assert.Equal(0, failures);
        Assert.Contains(log.Lines, l => l.Contains("请求BASEURL----   " + server.Url + "/a", StringComparison.Ordinal));
        Assert.Contains("ok " + seen.Body, log.Lines);
    }

    [Fact]
    public void The_uid_header_goes_on_form_requests_only_when_set()
    {
        Post("/a");
        Assert.False(server.Next().Headers.ContainsKey("uid"));
        StepUntilAnswered();
        HttpServerManager.Uid = "42";
        Post("/a");
        var form = server.Next();
        Assert.Equal("42", form.Headers["uid"]);
        Assert.False(form.Headers.ContainsKey("appId"));
        // The uid is still "42" here, so its absence shows that a request by full URL goes out
        // without it.
        Manager.RequestData(server.Url + "/plain", answers.Add, () => failures++);
        var plain = server.Next();
        Assert.Equal("GET", plain.Method);
        Assert.False(plain.Headers.ContainsKey("uid"));
    }

    [Fact]
    public void Local_mode_posts_to_the_public_server_sends_appId_on_the_captcha_check_and_keeps_polls_quiet()
    {
        GameConfig.developMode = GameDevelopMode.Local;
        ShellSettings.Current = settings with { PublicMessageServerUrl = server.Url };
        // The manifest server's address is pointed elsewhere, so a request reaching the test
        // server must have used PublicMessageServerUrl.
        CloudResourceServer.ServerURL = "http://127.0.0.1:1";

        Post("/user/checkCaptcha", new Dictionary<string, string> { ["captcha"] = "1234" });
        var captcha = server.Next();
        Assert.Equal(("/user/checkCaptcha", "vc715"), (captcha.Path, captcha.Headers["appId"]));
        StepUntilAnswered();

        // Marks the end of the log so far. Skipping that many lines afterwards leaves just what
        // the two polls wrote, which must be nothing.
        var quietFrom = log.Lines.Count();
        answers.Clear();
        Post("/game/queryNewestMessage");
        Assert.False(server.Next().Headers.ContainsKey("appId"));
        StepUntilAnswered();
        answers.Clear();
        Post("/game/queryNewestMessageNum");
        server.Next();
        StepUntilAnswered();
        Assert.Single(answers);
        Assert.Empty(log.Lines.Skip(quietFrom));
    }

    /// <summary>
    /// The three values hold a carriage return with a line feed, a line feed followed by
    /// header-like text, and a NUL character, which is what \0 between 4 and 2 means.
    /// </summary>
    [Theory]
    [InlineData("4\r\n2")]
    [InlineData("42\nX-Evil: 1")]
    [InlineData("4\02")]
    public void A_uid_with_a_line_break_is_refused_and_the_next_request_goes_out_with_the_id_before(string bad)
    {
        HttpServerManager.Uid = "42";

        Assert.Throws<ArgumentException>(() => HttpServerManager.Uid = bad);

        // The setter throws before it changes anything, so the earlier id stays and the next
        // request still carries it.
        Assert.Equal("42", HttpServerManager.Uid);
        Post("/a");
        var seen = server.Next();
        StepUntilAnswered();
        Assert.Equal("42", seen.Headers["uid"]);
        Assert.Single(answers);
    }

    /// <summary>
    /// The status does not decide the callback: a 500 or 404 with a body arrives as an answer, both
    /// for forms and for plain requests, and the failure count stays at zero.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(404, true)]
    [InlineData(500, false)]
    public void An_answer_with_an_error_status_is_an_answer_the_error_page_goes_to_OnResponseData(int status, bool form)
    {
        if (form)
            Post("/status/" + status);
        else
            Manager.RequestData(server.Url + "/status/" + status, answers.Add, () => failures++);
        server.Next();
        StepUntilAnswered();
        Assert.Equal(["error page"], answers);
        Assert.Equal(0, failures);
        Assert.Contains("error page", log.Lines);
    }

    [Fact]
    public void No_network_logs_and_calls_the_failure_callback()
    {
        // Nothing listens at this address, so the connection fails outright. That counts as no
        // network: a log line and the failure callback, but no prompt.
        CloudResourceServer.ServerURL = "http://" + Loopback.ClosedEndPoint();
        Post("/a");
        StepUntilAnswered();
        Assert.Equal(1, failures);
        Assert.Contains(log.Lines, l => l.Contains("无网络", StringComparison.Ordinal));
        Assert.Null(TipText());
    }

    [Fact]
    public void A_connect_that_never_completes_shows_TimedOut_and_calls_the_failure_callback()
    {
        // Backlog 0, never accepting: the first connect fills the queue and the next one hangs.
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        using var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Takes up the listener's queue, so the manager's own connect is the one left hanging.
        filler.Connect(listener.LocalEndPoint!);
        CloudResourceServer.ServerURL = "http://" + listener.LocalEndPoint;
        Post("/a");
        StepUntilAnswered();
        Assert.Equal(1, failures);
        // Unlike a refused connection, a connect that times out opens a prompt as well as calling
        // the failure callback.
        Assert.Equal("TimedOut", TipText());
        Assert.Contains(log.Lines, l => l.Contains("连接服务器超时", StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_that_takes_too_long_shows_the_timeout_tip_and_calls_neither_callback()
    {
        Manager.RequestTimeout = TimeSpan.FromSeconds(1);
        Post("/slow");
        // Neither callback runs in this case, so the wait is for the prompt; StepUntilAnswered
        // would only run into its limit.
        StageLoop.StepUntil(stage, () => TipText() is not null, TimeSpan.FromSeconds(20));
        Assert.Equal("超时", TipText());
        Assert.Equal(0, failures);
        Assert.Empty(answers);
    }

    [Fact]
    public void An_aborted_request_calls_the_failure_callback_only()
    {
        // The manager keeps the callbacks from its last RequestData, so this request is made just
        // to install them. Its answer is cleared before the aborted request is handed to
        // OnRequestFinished directly.
        Manager.RequestData("/unused", null, answers.Add, () => failures++);
        server.Next();
        StepUntilAnswered();
        answers.Clear();
        var request = HttpRequest.Get(server.Url + "/slow");
        request.Abort();
        request.Send(Manager.OnRequestFinished);
        StepUntilAnswered();
        Assert.Equal(1, failures);
        Assert.Empty(answers);
        Assert.Null(TipText());
    }

    /// <summary>
    /// The second call replaces the callbacks of the first while that is still in flight, so both
    /// answers land in the second list. Both forms are empty, hence "ok " twice.
    /// </summary>
    [Fact]
    public void Overlapping_requests_answer_through_the_latest_callbacks()
    {
        var first = new List<string>();
        Manager.RequestData("/one", null, first.Add, null);
        Post("/two");
        StageLoop.StepUntil(stage, () => answers.Count == 2);
        Assert.Empty(first);
        Assert.Equal(["ok ", "ok "], answers);
    }

    [Fact]
    public void Answers_from_nginx_are_read_in_their_charset_and_encoding_and_an_unknown_charset_is_a_failure()
    {
        var root = dir.File("nginx");
        Directory.CreateDirectory(Path.Combine(root, "gbk"));
        Directory.CreateDirectory(Path.Combine(root, "odd"));
        Directory.CreateDirectory(Path.Combine(root, "gz"));
        var gbk = System.Text.CodePagesEncodingProvider.Instance.GetEncoding("gbk")!;
        File.WriteAllBytes(Path.Combine(root, "gbk", "news.txt"), gbk.GetBytes("公告：服务器维护"));
        File.WriteAllText(Path.Combine(root, "odd", "news.txt"), "?");
        using (var gz = new System.IO.Compression.GZipStream(File.Create(Path.Combine(root, "gz", "news.json.gz")), System.IO.Compression.CompressionLevel.Optimal))
            gz.Write("{\"msg\":\"你好\"}"u8);
        using var nginx = new NginxPeer(root, """
            location /gbk/ { charset gbk; }
            location /odd/ { charset no-such-charset; }
            location /gz/ { gzip_static always; }
            """);
        var url = $"http://127.0.0.1:{nginx.Port}";

        Manager.RequestData(url + "/gbk/news.txt", answers.Add, () => failures++);
        StepUntilAnswered();
        Manager.RequestData(url + "/gz/news.json", answers.Add, () => failures++);
        StageLoop.StepUntil(stage, () => answers.Count == 2 || failures > 0);
        Assert.Equal(["公告：服务器维护", "{\"msg\":\"你好\"}"], answers);

        Manager.RequestData(url + "/odd/news.txt", answers.Add, () => failures++);
        StageLoop.StepUntil(stage, () => failures > 0 || answers.Count > 2);
        Assert.Equal(1, failures);
        Assert.Contains(log.Lines, l => l.Contains("charset \"no-such-charset\"", StringComparison.Ordinal));
    }
}
