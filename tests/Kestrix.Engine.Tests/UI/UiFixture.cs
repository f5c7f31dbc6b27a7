/*
 * Gives the interface tests a host, a window size and short ways to build elements and compare
 * rectangles. A test holds one UiFixture in a using declaration, builds its tree through the
 * static helpers, and steps frames through the host field.
 */
using System.Numerics;
using Kestrix.Engine;
using Kestrix.Engine.Testing;

namespace Kestrix.Engine.Tests.UI;

/// <summary>Builds small canvases for the UI tests and restores the statics they touch.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly TestHost host;

    public UiFixture(int width = 1280, int height = 720)
    {
        // Creating a host resets the user scale, so the values for this test are written after it.
        host = TestHost.Create();
        Input.ScreenSize = new Vector2(width, height);
        Canvas.UserScale = 1f;
    }

    public void Dispose()
    {
        host.Dispose();
        Input.ScreenSize = new Vector2(1280, 720);
        Canvas.UserScale = 1f;
    }

    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        // The position is the offset of the pivot from the anchors, so it is set once those are in
        // place.
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A centred element of the given size at an offset from the canvas centre, with an image.</summary>
    public static T Widget<T>(string name, Transform parent, Vector2 offset, Vector2 size) where T : Component, new()
    {
        var rt = Element(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), offset, size);
        // Added before T, so the image is already on the object when the widget arrives.
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<T>();
    }

    public static void Near(Rect expected, Rect actual, float tol = 0.01f)
    {
        // The tolerance is inclusive, and a NaN in either rectangle makes a comparison false and
        // so fails the test.
        Assert.True(MathF.Abs(expected.x - actual.x) <= tol && MathF.Abs(expected.y - actual.y) <= tol
            && MathF.Abs(expected.width - actual.width) <= tol && MathF.Abs(expected.height - actual.height) <= tol,
            $"expected {expected}, got {actual}");
    }
}
