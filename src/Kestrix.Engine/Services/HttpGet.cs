using System.Collections;
using System.Net;
using System.Text;

namespace Kestrix.Engine;

/// <summary>
/// One HTTP GET. The transfer runs on the thread pool; the main thread sees it end by polling
/// <see cref="IsDone"/> (a routine simply yields the request). Nothing is called back on another thread.
/// Until done, <see cref="Succeeded"/> is false, <see cref="Error"/> null and <see cref="Text"/> empty.
/// </summary>
public sealed class HttpGetRequest : CustomYieldInstruction
{
    private readonly CancellationTokenSource cancel;
    private int done;
    private bool succeeded;
    private string? error;
    private int statusCode;
    private string text = "";
    private bool timedOut;

    internal HttpGetRequest(string url, float timeoutSeconds, CancellationTokenSource cancel)
    {
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        this.cancel = cancel;
    }

    public string Url { get; }
    public float TimeoutSeconds { get; }

    public bool IsDone => Volatile.Read(ref done) != 0;
    public override bool KeepWaiting => !IsDone;

    /// <summary>Connected, got a 2xx answer and read all of it.</summary>
    public bool Succeeded => IsDone && succeeded;

    /// <summary>Why it failed ("Request timeout", "HTTP/1.1 404 Not Found", ...); null while running or on success.</summary>
    public string? Error => IsDone ? error : null;

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode => IsDone ? statusCode : 0;

    /// <summary>The body decoded as UTF-8 (also the body of an error page); empty when none came.</summary>
    public string Text => IsDone ? text : "";

    public bool TimedOut => IsDone && timedOut;

    /// <summary>Whether redirects were followed; when not, a 3xx answer ends the request as failed.</summary>
    public bool FollowsRedirects { get; internal init; } = true;

    /// <summary>The answer was a redirect that was not followed.</summary>
    public bool RedirectRefused => IsDone && !FollowsRedirects && statusCode is >= 300 and < 400;

    /// <summary>Gives up on the request; it ends as failed with "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void Finish(bool ok, string? err, int status, string body, bool timeout = false)
    {
        if (IsDone) return;
        succeeded = ok;
        error = ok ? null : err ?? "Request failed";
        statusCode = status;
        text = body;
        timedOut = timeout;
        Volatile.Write(ref done, 1); // publishes the fields above to the main thread
    }
}

/// <summary>HTTP GET with a time-out over the whole transfer, awaited from a routine.</summary>
public static class HttpGet
{
    /// <summary>Used when asked for no time-out (or a nonsensical one): a request never hangs.</summary>
    public const float DefaultTimeoutSeconds = 60f;

    /// <summary>Bodies above this are refused instead of filling memory.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    private static readonly HttpClient Client = MakeClient(followRedirects: true);
    // A request that carries personal data must reach the address it was given and no other.
    private static readonly HttpClient NoRedirectClient = MakeClient(followRedirects: false);

    private static HttpClient MakeClient(bool followRedirects)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = followRedirects,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        };
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/>; it fails after <paramref name="timeoutSeconds"/> real seconds.
    /// Without <paramref name="followRedirects"/> a redirect is not followed: the request fails with
    /// its status and <see cref="HttpGetRequest.RedirectRefused"/>, and the other address is never asked.
    /// </summary>
    public static HttpGetRequest Start(string url, float timeoutSeconds, bool followRedirects = true)
    {
        float t = float.IsFinite(timeoutSeconds) && timeoutSeconds > 0 ? timeoutSeconds : DefaultTimeoutSeconds;
        var cts = new CancellationTokenSource();
        var req = new HttpGetRequest(url ?? "", t, cts) { FollowsRedirects = followRedirects };
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            req.Finish(false, $"Invalid URL: '{url}'", 0, "");
            cts.Dispose();
            return req;
        }
        var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(t));
        var linked = CancellationTokenSource.CreateLinkedTokenSource(cts.Token, timeout.Token);
        _ = Task.Run(() => Run(req, uri, linked.Token, timeout, cts, linked));
        return req;
    }

    private static async Task Run(HttpGetRequest req, Uri uri, CancellationToken token,
        CancellationTokenSource timeout, CancellationTokenSource abort, CancellationTokenSource linked)
    {
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
            var client = req.FollowsRedirects ? Client : NoRedirectClient;
            using var resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            byte[]? bytes = await ReadCapped(resp.Content, token).ConfigureAwait(false);
            if (bytes is null)
            {
                req.Finish(false, "Response too large", (int)resp.StatusCode, "");
                return;
            }
            string body = DecodeUtf8(bytes);
            int code = (int)resp.StatusCode;
            if (resp.IsSuccessStatusCode) req.Finish(true, null, code, body);
            else
            {
                string reason = string.IsNullOrEmpty(resp.ReasonPhrase) ? resp.StatusCode.ToString() : resp.ReasonPhrase;
                req.Finish(false, $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {code} {reason}", code, body);
            }
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            req.Finish(false, "Request timeout", 0, "", timeout: true);
        }
        catch (OperationCanceledException)
        {
            req.Finish(false, "Request aborted", 0, "");
        }
        catch (HttpRequestException e)
        {
            req.Finish(false, "Cannot connect to destination host: " + e.Message, 0, "");
        }
        catch (IOException e)
        {
            req.Finish(false, "Connection lost: " + e.Message, 0, "");
        }
        catch (Exception e)
        {
            req.Finish(false, $"{e.GetType().Name}: {e.Message}", 0, "");
        }
        finally
        {
            linked.Dispose();
            timeout.Dispose();
            abort.Dispose();
        }
    }

    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is long n && n > MaxBodyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + read > MaxBodyBytes) return null;
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        // The body is UTF-8 whatever the header claims; a byte-order mark is not text.
        ReadOnlySpan<byte> span = bytes;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>
    /// Starts a routine on <paramref name="owner"/> that fetches <paramref name="url"/> and then,
    /// on the main thread, calls <paramref name="ok"/> with the body or <paramref name="error"/>
    /// with the reason. If the owner is deactivated or destroyed first, neither is called.
    /// </summary>
    public static Routine Get(string url, float timeoutSeconds, Action<string>? ok, Action<string>? error, Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartCoroutine(GetRoutine(url, timeoutSeconds, ok, error));
    }

    private static IEnumerator GetRoutine(string url, float timeoutSeconds, Action<string>? ok, Action<string>? error)
    {
        var req = Start(url, timeoutSeconds);
        yield return req;
        if (req.Succeeded) ok?.Invoke(req.Text);
        else error?.Invoke(req.Error ?? "Request failed");
    }
}
