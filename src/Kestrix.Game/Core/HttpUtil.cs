namespace Kestrix.Game.Core;

using System.Collections;
using Kestrix.Engine;

/// <summary>
/// One HTTP GET, run by a routine on a component made for it; the component removes itself one
/// frame after reporting.
/// </summary>
public sealed class HttpUtil : Component
{
    /// <summary>Seconds a request may take before it counts as failed.</summary>
    public const float TimeoutSeconds = 2f;

    public Action<HttpUtil>? onSuccess;
    public Action<HttpUtil>? onErr;

    public string url = "";

    /// <summary>False: a redirect is not followed and fails the request.</summary>
    public bool followRedirects = true;

    /// <summary>The request, once sent; null for an empty address.</summary>
    public HttpGetRequest? request;

    /// <summary>Why the request failed, or null.</summary>
    public string? error;

    /// <summary>The response body of a successful request.</summary>
    public string? Text => request?.Text;

    public static HttpUtil HttpGet(GameObject target, string url, Action<HttpUtil>? onSuccess, Action<HttpUtil>? onErr, bool followRedirects = true)
    {
        var h = target.AddComponent<HttpUtil>();
        h.url = url;
        h.followRedirects = followRedirects;
        h.onSuccess = onSuccess;
        h.onErr = onErr;
        h.StartCoroutine(h.Run());
        return h;
    }

    private IEnumerator Run()
    {
        bool ok = false;
        if (string.IsNullOrEmpty(url))
        {
            // No address configured: fail on the next frame, never during the caller's start-up.
            error = "no address";
            yield return null;
        }
        else
        {
            request = Kestrix.Engine.HttpGet.Start(url, TimeoutSeconds, followRedirects);
            // The time-out is also kept on the engine clock, so a stalled transfer cannot hold the
            // start-up longer than the game has waited.
            double start = Time.RealtimeSinceStartup;
            while (!request.IsDone && Time.RealtimeSinceStartup - start < TimeoutSeconds) yield return null;
            if (!request.IsDone)
            {
                request.Abort();
                error = "timed out after " + TimeoutSeconds + " s";
            }
            else if (!request.Succeeded) error = request.Error ?? ("HTTP " + request.StatusCode);
            else ok = true;
        }
        try
        {
            if (ok) onSuccess?.Invoke(this); else onErr?.Invoke(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e, this);
        }
        yield return null;
        Destroy(this);
    }
}
