namespace Kestrix.Game.Platform;

/// <summary>
/// The Android activity the game runs beside: it carries the advertising and analytics services
/// and knows the app's version and channel. The desktop has none; tests plug in a fake.
/// Method names are the ones the host exposes.
/// </summary>
public interface IHostActivity
{
    int GetVerNumber();
    string GetChannelName();
    void vesk_msgFromVesk(int msgNumber, string? text);
    void onPageStart(string pageName);
    void onPageEnd(string pageName);
    void OnVeskMessage(string eventName);
}

/// <summary>Where the game finds the host activity. Only consulted when running on Android.</summary>
public static class HostActivity
{
    public static IHostActivity? Current { get; set; }

    /// <summary>The activity, or an error naming the call that needed it.</summary>
    internal static IHostActivity Require(string method)
        => Current ?? throw new InvalidOperationException("no host activity for \"" + method + "\"");
}
