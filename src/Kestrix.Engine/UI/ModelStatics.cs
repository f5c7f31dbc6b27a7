
namespace Kestrix.Engine;

/// <summary>Settings of the UI and audio models kept in statics, back to their defaults for a fresh test.</summary>
internal static class ModelStatics
{
    public static void Reset()
    {
        Canvas.UserScale = 1f;
        UIInput.Enabled = true;
        UIInput.focusedField = null;
        AudioBackend.Current = AudioBackend.None;
        AudioListener.volume = 1f;
        AudioListener.pause = false;
        AudioMix.Reset();
        ScreenCapture.Reset();
    }
}
