using System.Net;
using System.Text;
using Engine.Storage;

namespace Engine.Net;

/// <summary>Why a web request failed.</summary>
public enum WebRequestError
{
    /// <summary>The URL is malformed, carries credentials, or uses a scheme other than http, https or content.</summary>
    InvalidUrl,
    /// <summary>No connection could be made or it broke off.</summary>
    ConnectionFailed,
    /// <summary>The server answered with a status outside 200-299.</summary>
    HttpStatus,
    /// <summary>No answer within <see cref="WebRequest.Timeout"/>.</summary>
    Timeout,
    /// <summary>A redirect went to a refused scheme (or from https to http), or there were too many.</summary>
    BadRedirect,
    /// <summary>The body is larger than <see cref="WebRequest.MaxResponseBytes"/>.</summary>
    TooLarge,
    /// <summary>A packaged file does not exist.</summary>
    NotFound,
    /// <summary>A packaged path leads outside the content folder.</summary>
    AccessDenied,
    /// <summary>The body is not what was asked for (an undecodable image).</summary>
    InvalidData,
}

/// <summary>A failed <see cref="WebRequest"/>: the URL, the reason and, for HTTP answers, the status code.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string url, WebRequestError error, int statusCode, string message, Exception? inner = null)
        : base(message, inner)
    {
        Url = url;
        Error = error;
        StatusCode = statusCode;
    }

    public string Url { get; }

    public WebRequestError Error { get; }

    /// <summary>The HTTP status of the answer; 404 and 403 for missing and refused packaged files; 0 when there was none.</summary>
    public int StatusCode { get; }
}

/// <summary>
/// Fetches text, bytes or textures by URL. http and https go through one shared HTTP client (no cookies, no
/// credentials, redirects followed only to http/https and never from https down to http); "content:path" and
/// scheme-less paths read packaged files through <see cref="PackagedFiles"/>, so nothing outside the content
/// folder is ever read. Any other scheme ("file:" included) is refused. Failures throw
/// <see cref="WebRequestException"/>; cancellation throws <see cref="OperationCanceledException"/>. Work runs off the
/// main thread; an await started on the main thread resumes there through the frame synchronization context.
/// </summary>
public static class WebRequest
{
    /// <summary>The scheme of packaged files: "content:ui/panel.png" (a leading '/' is the content root too).</summary>
    public const string ContentScheme = "content";

    private const int MaxRedirects = 10;
    private static readonly object Gate = new();
    private static HttpClient? _client;
    private static HttpMessageHandler? _handler;
    private static TimeSpan _timeout = TimeSpan.FromSeconds(30);

    /// <summary>How long an HTTP request may take, from sending to the last byte; 30 seconds unless set.</summary>
    public static TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "The timeout must be positive (or infinite).");
            _timeout = value;
        }
    }

    private static string _userAgent = "Engine";

    /// <summary>The User-Agent product token sent with every HTTP request; the host sets its own name.</summary>
    public static string UserAgent
    {
        get => _userAgent;
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            if (!System.Net.Http.Headers.ProductInfoHeaderValue.TryParse(value, out _))
                throw new ArgumentException($"'{value}' is not a User-Agent product token.", nameof(value));
            _userAgent = value;
        }
    }

    /// <summary>Largest body accepted, in bytes (64 MiB unless set).</summary>
    public static long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// Sends HTTP requests through another handler (tests answer from memory with it); null goes back to the
    /// network. The handler is not disposed here.
    /// </summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        lock (Gate)
        {
            var old = _client;
            _handler = handler;
            _client = null;
            old?.Dispose();
        }
    }

    /// <summary>The body as text: decoded by its byte-order mark, else the declared charset, else UTF-8.</summary>
    public static async Task<string> GetText(string url, CancellationToken ct = default)
    {
        var body = await Load(url, ct).ConfigureAwait(false);
        return DecodeText(body.Bytes, body.Charset);
    }

    public static async Task<byte[]> GetBytes(string url, CancellationToken ct = default) =>
        (await Load(url, ct).ConfigureAwait(false)).Bytes;

    /// <summary>The body decoded as an image (PNG, JPEG, BMP, TGA) into a new texture named after the file.</summary>
    public static async Task<Texture2D> GetTexture(string url, CancellationToken ct = default)
    {
        var body = await Load(url, ct).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        try { return Texture2D.Decode(body.Bytes, body.Name); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new WebRequestException(url, WebRequestError.InvalidData, 0, $"'{url}' is not an image that can be decoded.", e);
        }
    }

    private readonly record struct Body(byte[] Bytes, string? Charset, string Name);

    private static Task<Body> Load(string url, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (ct.IsCancellationRequested) return Task.FromCanceled<Body>(ct);
        try
        {
            if (!TryGetScheme(url, out var scheme)) return LoadPackaged(url, url, ct);
            if (scheme.Equals(ContentScheme, StringComparison.OrdinalIgnoreCase))
                return LoadPackaged(url, url[(scheme.Length + 1)..].TrimStart('/', '\\'), ct);
            if (scheme.Equals("http", StringComparison.OrdinalIgnoreCase) || scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
                return LoadHttp(url, ct);
            throw Invalid(url, $"The scheme '{scheme}' is not allowed; use http, https or content.");
        }
        catch (WebRequestException e)
        {
            return Task.FromException<Body>(e);
        }
    }

    /// <summary>An RFC 3986 scheme of two or more characters ("C:" is a drive, left to the path rules).</summary>
    private static bool TryGetScheme(string url, out string scheme)
    {
        scheme = "";
        int colon = url.IndexOf(':');
        if (colon < 2 || !char.IsAsciiLetter(url[0])) return false;
        for (int i = 1; i < colon; i++)
        {
            char c = url[i];
            if (!char.IsAsciiLetterOrDigit(c) && c != '+' && c != '-' && c != '.') return false;
        }
        scheme = url[..colon];
        return true;
    }

    // ----- packaged files -----

    private static async Task<Body> LoadPackaged(string url, string path, CancellationToken ct)
    {
        string full, rel;
        try
        {
            rel = PackagedFiles.NormalizePath(path);
            full = PackagedFiles.Resolve(rel);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new WebRequestException(url, WebRequestError.AccessDenied, 403, $"'{url}' leads outside the packaged content folder.", e);
        }
        try
        {
            var info = new FileInfo(full);
            if (rel.Length == 0 || !info.Exists)
                throw new WebRequestException(url, WebRequestError.NotFound, 404, $"Packaged file '{rel}' was not found.");
            if (info.Length > MaxResponseBytes) throw TooLarge(url);
            var bytes = await File.ReadAllBytesAsync(full, ct).ConfigureAwait(false);
            return new Body(bytes, null, Path.GetFileName(rel));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new WebRequestException(url, WebRequestError.NotFound, 404, $"Packaged file '{rel}' was not found.", e);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new WebRequestException(url, WebRequestError.AccessDenied, 403, $"Packaged file '{rel}' could not be read: {e.Message}", e);
        }
    }

    // ----- http -----

    private static async Task<Body> LoadHttp(string url, CancellationToken ct)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsHttp(uri))
            throw Invalid(url, $"'{url}' is not a valid http or https URL.");
        if (uri.UserInfo.Length > 0) throw Invalid(url, "URLs carrying credentials are refused.");

        var client = Client();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        if (_timeout != System.Threading.Timeout.InfiniteTimeSpan) timeout.CancelAfter(_timeout);
        var current = uri;
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, current);
                request.Headers.UserAgent.ParseAdd(_userAgent);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location is { } location)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                    if (!IsHttp(next) || next.UserInfo.Length > 0
                        || (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
                        throw new WebRequestException(url, WebRequestError.BadRedirect, status, $"'{url}' redirected to a refused location '{next}'.");
                    if (hop >= MaxRedirects)
                        throw new WebRequestException(url, WebRequestError.BadRedirect, status, $"'{url}' redirected more than {MaxRedirects} times.");
                    current = next;
                    continue;
                }
                if (status < 200 || status > 299)
                    throw new WebRequestException(url, WebRequestError.HttpStatus, status, $"'{url}' answered {status} {response.ReasonPhrase}.");
                if (response.Content.Headers.ContentLength > MaxResponseBytes) throw TooLarge(url);
                var bytes = await ReadLimited(url, response.Content, timeout.Token).ConfigureAwait(false);
                return new Body(bytes, response.Content.Headers.ContentType?.CharSet, Path.GetFileName(current.AbsolutePath));
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
            throw new OperationCanceledException($"The request for '{url}' was cancelled.", null, ct);
        }
        catch (OperationCanceledException e)
        {
            throw new WebRequestException(url, WebRequestError.Timeout, 0, $"'{url}' did not answer within {_timeout.TotalSeconds:0.###} s.", e);
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException(url, WebRequestError.ConnectionFailed, (int?)e.StatusCode ?? 0, $"'{url}' could not be fetched: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            throw new WebRequestException(url, WebRequestError.ConnectionFailed, 0, $"'{url}' could not be fetched: {e.Message}", e);
        }
    }

    private static async Task<byte[]> ReadLimited(string url, HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        long known = content.Headers.ContentLength ?? 0;
        using var buffer = new MemoryStream(known > 0 && known <= MaxResponseBytes ? (int)known : 0);
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxResponseBytes) throw TooLarge(url);
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static bool IsHttp(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static HttpClient Client()
    {
        lock (Gate)
        {
            if (_client != null) return _client;
            var handler = _handler ?? new SocketsHttpHandler
            {
                // Redirects are followed by hand so every hop's scheme is checked.
                AllowAutoRedirect = false,
                UseCookies = false,
                Credentials = null,
                PreAuthenticate = false,
                AutomaticDecompression = DecompressionMethods.All,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            };
            var client = new HttpClient(handler, disposeHandler: _handler == null) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            return _client = client;
        }
    }

    // ----- helpers -----

    private static WebRequestException Invalid(string url, string message) => new(url, WebRequestError.InvalidUrl, 0, message);

    private static WebRequestException TooLarge(string url) =>
        new(url, WebRequestError.TooLarge, 0, $"'{url}' is larger than the {MaxResponseBytes} bytes allowed.");

    private static string DecodeText(byte[] bytes, string? charset)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xFE) return Encoding.Unicode.GetString(bytes, 2, bytes.Length - 2);
        if (bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF) return Encoding.BigEndianUnicode.GetString(bytes, 2, bytes.Length - 2);
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { /* an unknown charset reads as UTF-8 */ }
        }
        return encoding.GetString(bytes);
    }
}
