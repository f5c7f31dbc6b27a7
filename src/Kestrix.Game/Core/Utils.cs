namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>Platform tests, the pointer-over-UI test and bulk show/hide.</summary>
public static class Utils
{
    /// <summary>The desktop build (any desktop OS): no host activity, mouse and keys instead of touches.</summary>
    public static bool isEditor() => Application.IsDesktop;

    public static bool isPhone() => Application.IsMobile;

    /// <summary>The host activity is reached only on Android.</summary>
    public static bool isAndroid() => Application.Platform == RuntimePlatform.Android;

    /// <summary>Whether the pointer, or else the first finger, is over a UI element or pressing since it went down on one.</summary>
    public static bool TouchOnUI()
    {
        if (UIInput.IsPointerOverUI() || UIInput.PressBeganOverUI(UIInput.MousePointerId)) return true;
        if (Input.TouchCount == 0) return false;
        int finger = Input.GetTouch(0).fingerId;
        return UIInput.IsPointerOverUI(finger) || UIInput.PressBeganOverUI(finger);
    }

    public static void SetActive(GameObject?[]? objs, bool show)
    {
        if (objs is null) return;
        for (int i = 0; i < objs.Length; i++) objs[i]?.SetActive(show);
    }
}
