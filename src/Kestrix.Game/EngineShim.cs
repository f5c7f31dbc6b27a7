// TEMPORARY: stands in for engine services until they land on main. Delete on merge.
using System.Text.Json;
namespace Kestrix.Engine;

public enum RuntimePlatform { WindowsEditor, WindowsPlayer, LinuxPlayer, OSXPlayer, Android, IPhonePlayer }
public static class Application
{
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.WindowsPlayer;
    public static bool IsDevelopmentRun { get; set; }
    public static string SystemLanguage { get; set; } = "English";
}
public interface IPrefsStore { }
public sealed class MemoryPrefsStore : IPrefsStore { }
public static class Prefs
{
    /// <summary>
    /// One map serves the int, float and string accessors, so a key holds one value and a later Set
    /// of another type replaces it. It lives in memory and ends with the process.
    /// </summary>
    private static readonly Dictionary<string, object> d = new();
    public static IPrefsStore Store { get; set; } = new MemoryPrefsStore();
    /// <summary>
    /// A value stored under another type counts as absent: after SetFloat("v", 2f), GetInt("v", 5)
    /// gives 5.
    /// </summary>
    public static int GetInt(string k, int def = 0) => d.TryGetValue(k, out var v) && v is int i ? i : def;
    public static void SetInt(string k, int v) => d[k] = v;
    public static float GetFloat(string k, float def = 0) => d.TryGetValue(k, out var v) && v is float i ? i : def;
    public static void SetFloat(string k, float v) => d[k] = v;
    public static string GetString(string k, string def = "") => d.TryGetValue(k, out var v) && v is string i ? i : def;
    public static void SetString(string k, string v) => d[k] = v;
    public static bool HasKey(string k) => d.ContainsKey(k);
    public static void DeleteKey(string k) => d.Remove(k);
    public static void DeleteAll() => d.Clear();
    public static void Save() { }
}
public static class Rand
{
    /// <summary>
    /// The fixed seed makes a run repeat the same draws for the same order of calls, until Seed is
    /// set.
    /// </summary>
    private static Random r = new(1);
    public static int Seed { set => r = new Random(value); }
    public static float Range(float a, float b) => a + (float)r.NextDouble() * (b - a);
    /// <summary>
    /// The upper bound is left out: Range(0, 3) gives 0, 1 or 2. One float argument is enough to
    /// pick the other overload.
    /// </summary>
    public static int Range(int a, int b) => r.Next(a, b);
    public static float Value => (float)r.NextDouble();
}
public static class Resources
{
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");
    public static string? LoadText(string path)
    {
        var f = Path.Combine(Root, path + ".json");
        return File.Exists(f) ? File.ReadAllText(f) : null;
    }
}
public interface ISerializationCallbackReceiver { void OnBeforeSerialize(); void OnAfterDeserialize(); }
public sealed class JsonFormatException : Exception { public JsonFormatException(string m, Exception? e = null) : base(m, e) { } }
public static class JsonUtil
{
    /// <summary>
    /// The serializer skips public fields by default, and records such as Item keep their data in
    /// them.
    /// </summary>
    private static readonly JsonSerializerOptions o = new() { IncludeFields = true };
    public static T FromJson<T>(string text)
    {
        try
        {
            // The JSON text "null" parses without error but yields no object, so it is turned into
            // an exception; the catch below takes only JsonException and lets this one through.
            var v = JsonSerializer.Deserialize<T>(text, o) ?? throw new JsonFormatException("null");
            Walk(v, false);
            return v;
        }
        catch (JsonException e) { throw new JsonFormatException(e.Message, e); }
    }
    /// <summary>
    /// The callbacks run first because they fill the public lists that get written, as
    /// Serialization does from its private map.
    /// </summary>
    public static string ToJson(object v) { Walk(v, true); return JsonSerializer.Serialize(v, v.GetType(), o); }
    /// <summary>
    /// Before writing, a parent's callback runs ahead of its fields, so the lists it has just
    /// filled are walked too. After reading, the fields go first, so a parent builds its map from
    /// finished values. Sequences have only their elements visited.
    /// </summary>
    private static void Walk(object? v, bool before)
    {
        if (v is null || v is string) return;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum) return;
        if (v is System.Collections.IEnumerable en) { foreach (var x in en) Walk(x, before); return; }
        if (before && v is ISerializationCallbackReceiver r0) r0.OnBeforeSerialize();
        foreach (var f in t.GetFields()) Walk(f.GetValue(v), before);
        if (!before && v is ISerializationCallbackReceiver r1) r1.OnAfterDeserialize();
    }
}
public sealed class HttpGetRequest : CustomYieldInstruction
{
    public bool IsDone { get; internal set; }
    public bool Succeeded { get; internal set; }
    public string? Error { get; internal set; }
    public int StatusCode { get; internal set; }
    public string? Text { get; internal set; }
    public override bool KeepWaiting => !IsDone;
    public void Abort() { }
}
public static class HttpGet
{
    private static readonly HttpClient c = new();
    public static HttpGetRequest Start(string url, float timeoutSeconds)
    {
        var r = new HttpGetRequest();
        // The task is not awaited: Run catches its own exceptions and reports through the request,
        // which the caller polls or yields on.
        _ = Run(r, url, timeoutSeconds);
        return r;
    }
    private static async Task Run(HttpGetRequest r, string url, float t)
    {
        try
        {
            // One time limit covers both the response and the reading of its body.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(t));
            var resp = await c.GetAsync(url, cts.Token);
            r.StatusCode = (int)resp.StatusCode;
            r.Text = await resp.Content.ReadAsStringAsync(cts.Token);
            r.Succeeded = resp.IsSuccessStatusCode;
            // An error status still keeps its code and body: a 404 ends with StatusCode 404, its
            // Text, and Error "HTTP 404".
            if (!r.Succeeded) r.Error = "HTTP " + r.StatusCode;
        }
        catch (Exception e) { r.Error = e.Message; }
        // Set last, on success and failure alike, so a waiting coroutine resumes only once the
        // outcome is filled in.
        r.IsDone = true;
    }
}
public sealed class Canvas : Component { }
public sealed class Camera : Component { }
public sealed class AudioListener : Component { }
public sealed class AudioSource : Component { public AudioClip? clip; public void Play() { } }
public sealed class AudioClip { public string name = ""; }
public sealed class Material { public string name = ""; }
public sealed class Text : Component { public string text = ""; }
public sealed class Image : Component { }
public sealed class Skybox : Component { public Material? material; }
