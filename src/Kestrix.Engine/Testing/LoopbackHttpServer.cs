using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrix.Engine.Testing;

/// <summary>A request the loopback server received.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(string method, string target)
    {
        Method = method;
        Target = target;
        int q = target.IndexOf('?');
        Path = Uri.UnescapeDataString(q >= 0 ? target[..q] : target);
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        var order = new List<string>();
        if (q >= 0)
        {
            foreach (var part in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                string k = Decode(eq >= 0 ? part[..eq] : part);
                string v = eq >= 0 ? Decode(part[(eq + 1)..]) : "";
                order.Add(k);
                query[k] = v;
            }
        }
        Query = query;
        QueryKeys = order;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public string Method { get; }

    /// <summary>Path and query as sent ("/PROD/0/Editor.json?x=1").</summary>
    public string Target { get; }

    /// <summary>The decoded path ("/PROD/0/Editor.json").</summary>
    public string Path { get; }

    /// <summary>Decoded query values by name (the last one when a name repeats).</summary>
    public IReadOnlyDictionary<string, string> Query { get; }

    /// <summary>Query names in the order sent, repeats included.</summary>
    public IReadOnlyList<string> QueryKeys { get; }
}

/// <summary>What the server sends back for a path.</summary>
public sealed class LoopbackResponse
{
    public int Status { get; init; } = 200;
    public byte[] Body { get; init; } = Array.Empty<byte>();
    public string ContentType { get; init; } = "application/json; charset=utf-8";

    /// <summary>Wait this long before answering (the connection stays open meanwhile).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Accept the request and never answer.</summary>
    public bool Silent { get; init; }

    /// <summary>Sent as the Location header when set (with a 3xx status: a redirect).</summary>
    public string? Location { get; init; }

    public static LoopbackResponse Redirect(string location, int status = 302) => new() { Status = status, Location = location };

    public static LoopbackResponse Text(string body, int status = 200, string contentType = "application/json; charset=utf-8")
        => new() { Status = status, Body = Encoding.UTF8.GetBytes(body), ContentType = contentType };
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port, for tests: serve pages by path, error
/// statuses, slow or never-answering paths, and read back what was asked. Unknown paths get 404.
/// Every connection is closed after one answer; silent ones are held until the server is disposed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackResponse>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<LoopbackRequest> requests = new();
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly Task acceptLoop;

    public LoopbackHttpServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/"; append a path without a leading slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>When set, every path is accepted and never answered.</summary>
    public bool SilentForAll { get; set; }

    public IReadOnlyList<LoopbackRequest> Requests => requests.ToArray();
    public int RequestCount => requests.Count;

    /// <summary>Serves a text (as UTF-8) at a path.</summary>
    public LoopbackHttpServer Serve(string path, string body, int status = 200, string contentType = "application/json; charset=utf-8")
    {
        var resp = LoopbackResponse.Text(body, status, contentType);
        return Map(path, _ => resp);
    }

    public LoopbackHttpServer Serve(string path, LoopbackResponse response) => Map(path, _ => response);

    /// <summary>Answers a path with a function of the request (called on a pool thread).</summary>
    public LoopbackHttpServer Map(string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        routes[NormalizePath(path)] = handler;
        return this;
    }

    /// <summary>Accepts requests for the path and never answers them.</summary>
    public LoopbackHttpServer NeverAnswer(string path) => Serve(path, new LoopbackResponse { Silent = true });

    public LoopbackHttpServer Remove(string path)
    {
        routes.TryRemove(NormalizePath(path), out _);
        return this;
    }

    private static string NormalizePath(string path) => "/" + path.TrimStart('/');

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (Exception) when (stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            open[client] = 0;
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        bool keep = false;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream).ConfigureAwait(false);
            if (head is null) return;
            var lines = head.Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length < 2)
            {
                await Write(stream, new LoopbackResponse { Status = 400 }).ConfigureAwait(false);
                return;
            }
            var req = new LoopbackRequest(first[0], first[1]);
            requests.Enqueue(req);

            LoopbackResponse resp;
            if (SilentForAll) resp = new LoopbackResponse { Silent = true };
            else if (routes.TryGetValue(req.Path, out var handler))
            {
                try { resp = handler(req); }
                catch (Exception e) { resp = LoopbackResponse.Text(e.Message, 500, "text/plain; charset=utf-8"); }
            }
            else resp = LoopbackResponse.Text("not found", 404, "text/plain; charset=utf-8");

            if (resp.Silent)
            {
                keep = true; // held open until Dispose
                return;
            }
            if (resp.Delay > TimeSpan.Zero) await Task.Delay(resp.Delay, stop.Token).ConfigureAwait(false);
            await Write(stream, resp).ConfigureAwait(false);
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            if (!keep)
            {
                open.TryRemove(client, out _);
                client.Dispose();
            }
        }
    }

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var buf = new byte[8192];
        var acc = new MemoryStream();
        while (acc.Length < 64 * 1024)
        {
            int n = await stream.ReadAsync(buf, stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            acc.Write(buf, 0, n);
            var text = Encoding.ASCII.GetString(acc.GetBuffer(), 0, (int)acc.Length);
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0) return text[..end];
        }
        return null;
    }

    private async Task Write(NetworkStream stream, LoopbackResponse resp)
    {
        string reason = resp.Status switch
        {
            200 => "OK", 204 => "No Content", 301 => "Moved Permanently", 302 => "Found", 307 => "Temporary Redirect", 308 => "Permanent Redirect", 400 => "Bad Request",
            403 => "Forbidden", 404 => "Not Found", 500 => "Internal Server Error", 502 => "Bad Gateway",
            503 => "Service Unavailable", _ => "Status",
        };
        string location = resp.Location is null ? "" : $"Location: {resp.Location}\r\n";
        var header = $"HTTP/1.1 {resp.Status} {reason}\r\nContent-Type: {resp.ContentType}\r\nContent-Length: {resp.Body.Length}\r\n{location}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header), stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(resp.Body, stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(stop.Token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        listener.Stop();
        foreach (var c in open.Keys) c.Dispose();
        open.Clear();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
