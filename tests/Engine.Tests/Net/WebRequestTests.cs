using System.Net.Http.Headers;
using System.Text;
using Engine.Net;
using Engine.Tests.Storage;
using Xunit;

namespace Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>Answers HTTP requests from memory and remembers them; restores the network client on dispose.</summary>
    private sealed class FakeServer : HttpMessageHandler, IDisposable
    {
        private readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _answer;

        public FakeServer(Func<HttpRequestMessage, HttpResponseMessage> answer)
            : this((r, _) => Task.FromResult(answer(r))) { }

        public FakeServer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer)
        {
            _answer = answer;
            WebRequest.UseHandler(this);
        }

        public List<HttpRequestMessage> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            lock (Requests) Requests.Add(request);
            return _answer(request, ct);
        }

        public new void Dispose()
        {
            WebRequest.UseHandler(null);
            WebRequest.Timeout = TimeSpan.FromSeconds(30);
            WebRequest.MaxResponseBytes = 64L * 1024 * 1024;
            base.Dispose();
        }
    }

    private static HttpResponseMessage Ok(byte[] body, string? charset = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("text/plain") { CharSet = charset };
        return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content };
    }

    private static HttpResponseMessage Redirect(string location) =>
        new(System.Net.HttpStatusCode.Found) { Headers = { Location = new Uri(location, UriKind.RelativeOrAbsolute) } };

    /// <summary>Waits for a request that runs off the main thread (no frame pump is needed).</summary>
    private static T Finish<T>(Task<T> task)
    {
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10)), "The request did not finish.");
        return task.GetAwaiter().GetResult();
    }

    private static WebRequestException Fails<T>(Task<T> task) => Assert.Throws<WebRequestException>(() => Finish(task));

    [Fact]
    public void Http_text_is_fetched_with_a_plain_get_and_no_credentials()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(_ => Ok("Welcome to Larkmoor"u8.ToArray(), "utf-8"));

        Assert.Equal("Welcome to Larkmoor", Finish(WebRequest.GetText("https://example.test/news?lang=en")));
        var request = Assert.Single(server.Requests);
        Assert.Equal(HttpMethod.Get, request.Method);
        Assert.Equal("https://example.test/news?lang=en", request.RequestUri!.ToString());
        Assert.False(request.Headers.Contains("Authorization"));
        Assert.False(request.Headers.Contains("Cookie"));

        Assert.Equal("Welcome to Larkmoor"u8.ToArray(), Finish(WebRequest.GetBytes("http://example.test/raw")));
    }

    [Fact]
    public void Every_request_carries_the_user_agent_the_host_names()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(_ => Ok("ok"u8.ToArray()));
        var old = WebRequest.UserAgent;
        try
        {
            Finish(WebRequest.GetText("https://example.test/a"));
            WebRequest.UserAgent = "Hotelier/2.1";
            Finish(WebRequest.GetText("https://example.test/b"));
            Assert.Equal([old, "Hotelier/2.1"], server.Requests.Select(r => r.Headers.UserAgent.ToString()));
            Assert.Throws<ArgumentException>(() => WebRequest.UserAgent = "two words?");
            Assert.Throws<ArgumentException>(() => WebRequest.UserAgent = " ");
        }
        finally
        {
            WebRequest.UserAgent = old;
        }
    }

    public static TheoryData<byte[], string?, string> Encodings => new()
    {
        { [0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9], null, "h\u00e9" },
        { [0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00], "utf-8", "h\u00e9" }, // the mark wins over the header
        { [0x68, 0xE9], "iso-8859-1", "h\u00e9" },
        { [0x68, 0xC3, 0xA9], null, "h\u00e9" },
        { [0x68, 0xC3, 0xA9], "no-such-charset", "h\u00e9" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_is_decoded_by_mark_then_charset_then_utf8(byte[] body, string? charset, string expected)
    {
        using var t = new TestEngine();
        using var server = new FakeServer(_ => Ok(body, charset));
        Assert.Equal(expected, Finish(WebRequest.GetText("https://example.test/t")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:C:/Windows/win.ini")]
    [InlineData("ftp://example.test/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://user:secret@example.test/")]
    [InlineData("http://")]
    public void Other_schemes_credentials_and_malformed_urls_are_refused_without_a_request(string url)
    {
        using var t = new TestEngine();
        using var server = new FakeServer(_ => Ok([1]));
        var e = Fails(WebRequest.GetBytes(url));
        Assert.Equal(WebRequestError.InvalidUrl, e.Error);
        Assert.Equal(url, e.Url);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Http_errors_carry_the_url_and_status()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(r => r.RequestUri!.AbsolutePath == "/gone"
            ? new HttpResponseMessage(System.Net.HttpStatusCode.NotFound)
            : throw new HttpRequestException("connection refused"));

        var e = Fails(WebRequest.GetText("https://example.test/gone"));
        Assert.Equal((WebRequestError.HttpStatus, 404, "https://example.test/gone"), (e.Error, e.StatusCode, e.Url));

        e = Fails(WebRequest.GetText("https://example.test/down"));
        Assert.Equal((WebRequestError.ConnectionFailed, 0), (e.Error, e.StatusCode));
    }

    [Fact]
    public void Redirects_are_followed_only_to_http_and_never_down_from_https()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(r => r.RequestUri!.AbsolutePath switch
        {
            "/old" => Redirect("/new"),
            "/new" => Ok("moved"u8.ToArray()),
            "/to-file" => Redirect("file:///etc/passwd"),
            "/to-http" => Redirect("http://example.test/new"),
            _ => Redirect("/loop"),
        });

        Assert.Equal("moved", Finish(WebRequest.GetText("https://example.test/old")));
        Assert.Equal("https://example.test/new", server.Requests[^1].RequestUri!.ToString());

        Assert.Equal(WebRequestError.BadRedirect, Fails(WebRequest.GetText("https://example.test/to-file")).Error);
        Assert.Equal(WebRequestError.BadRedirect, Fails(WebRequest.GetText("https://example.test/to-http")).Error);
        Assert.Equal("moved", Finish(WebRequest.GetText("http://example.test/to-http")));

        server.Requests.Clear();
        Assert.Equal(WebRequestError.BadRedirect, Fails(WebRequest.GetText("https://example.test/loop")).Error);
        Assert.Equal(11, server.Requests.Count);
    }

    [Fact]
    public void Slow_answers_time_out_and_cancellation_is_not_an_error()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(async (_, ct) =>
        {
            await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false);
            return Ok([]);
        });

        WebRequest.Timeout = TimeSpan.FromMilliseconds(50);
        var e = Fails(WebRequest.GetText("https://example.test/slow"));
        Assert.Equal(WebRequestError.Timeout, e.Error);

        WebRequest.Timeout = Timeout.InfiniteTimeSpan;
        using var cts = new CancellationTokenSource();
        var pending = WebRequest.GetText("https://example.test/slow", cts.Token);
        cts.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => Finish(pending));

        Assert.ThrowsAny<OperationCanceledException>(() => Finish(WebRequest.GetText("https://example.test/slow", cts.Token)));
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Timeout = TimeSpan.Zero);
    }

    [Fact]
    public void Bodies_over_the_size_limit_are_refused()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(_ => Ok(new byte[100]));
        WebRequest.MaxResponseBytes = 99;
        Assert.Equal(WebRequestError.TooLarge, Fails(WebRequest.GetBytes("https://example.test/big")).Error);
        WebRequest.MaxResponseBytes = 100;
        Assert.Equal(100, Finish(WebRequest.GetBytes("https://example.test/big")).Length);
    }

    [Theory]
    [InlineData("content:notes/hello.txt")]
    [InlineData("CONTENT:/notes/hello.txt")]
    [InlineData("content:///notes/hello.txt")]
    [InlineData("notes/hello.txt")]
    [InlineData("/notes/./hello.txt")]
    public void Packaged_files_are_read_through_the_content_folder(string url)
    {
        using var t = new TestEngine();
        using var box = new StorageSandbox();
        box.WriteContent("notes/hello.txt", "\uFEFFhello");
        Assert.Equal("hello", Finish(WebRequest.GetText(url)));
    }

    [Theory]
    [InlineData("../secret.txt", WebRequestError.AccessDenied, 403)]
    [InlineData("content:../secret.txt", WebRequestError.AccessDenied, 403)]
    [InlineData("content:notes/../../secret.txt", WebRequestError.AccessDenied, 403)]
    [InlineData("C:\\secret.txt", WebRequestError.AccessDenied, 403)]
    [InlineData("\\\\server\\share\\secret.txt", WebRequestError.AccessDenied, 403)]
    [InlineData("content:notes/missing.txt", WebRequestError.NotFound, 404)]
    [InlineData("content:", WebRequestError.NotFound, 404)]
    [InlineData("notes", WebRequestError.NotFound, 404)]
    public void Packaged_paths_outside_the_folder_or_missing_fail(string url, WebRequestError error, int status)
    {
        using var t = new TestEngine();
        using var box = new StorageSandbox();
        box.WriteContent("notes/hello.txt", "hello");
        File.WriteAllText(Path.Combine(box.Root, "secret.txt"), "outside");

        var e = Fails(WebRequest.GetText(url));
        Assert.Equal((error, status, url), (e.Error, e.StatusCode, e.Url));
    }

    [Fact]
    public void Textures_decode_from_packaged_files_and_http_and_bad_images_fail()
    {
        using var t = new TestEngine();
        using var box = new StorageSandbox();
        byte[] pixels = [255, 0, 0, 255, 0, 0, 255, 128];
        var png = TestMedia.Png(2, 1, pixels);
        box.WriteContent("ui/dot.png", png);
        box.WriteContent("ui/not-a-picture.png", "hello");
        using var server = new FakeServer(_ => Ok(png));

        var packaged = Finish(WebRequest.GetTexture("content:ui/dot.png"));
        Assert.Equal((2, 1, "dot.png"), (packaged.Width, packaged.Height, packaged.Name));
        Assert.Equal(pixels, packaged.Pixels);

        var remote = Finish(WebRequest.GetTexture("https://example.test/img/avatar.png?size=2"));
        Assert.Equal("avatar.png", remote.Name);
        Assert.Equal(pixels, remote.Pixels);

        Assert.Equal(WebRequestError.InvalidData, Fails(WebRequest.GetTexture("ui/not-a-picture.png")).Error);
    }

    [Fact]
    public void An_await_started_on_the_main_thread_resumes_there_in_the_frame_pump()
    {
        using var t = new TestEngine();
        using var server = new FakeServer(async (_, _) =>
        {
            await Task.Delay(5).ConfigureAwait(false); // answered from a pool thread
            return Ok("ready"u8.ToArray());
        });
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1, resumedFrame = -1;
        string? text = null;

        async Task Flow()
        {
            text = await WebRequest.GetText("https://example.test/ready");
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = t.Engine.Time.FrameCount;
        }

        var flow = Flow();
        for (int i = 0; i < 2000 && !flow.IsCompleted; i++)
        {
            t.Step();
            Thread.Sleep(1);
        }

        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal("ready", text);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame > 0);
    }
}
