using System.Numerics;
using Kestrix.Engine;

namespace Kestrix.Desktop.Tests.Shell;

public sealed class InputTests
{
    [Theory]
    [InlineData(0, 0, 720, 0, 720)]        // top left of the window is the top of the screen
    [InlineData(100, 720, 720, 100, 0)]    // bottom row is y 0
    [InlineData(640, 180, 720, 640, 540)]
    [InlineData(10, 50, 1080, 10, 1030)]
    public void Window_points_are_flipped_to_a_bottom_left_origin(float wx, float wy, float height, float ex, float ey)
    {
        Assert.Equal(new Vector2(ex, ey), InputBackend.ToEngine(new Vector2(wx, wy), height));
    }

    [Fact]
    public void Touches_begin_move_stay_and_end_once()
    {
        var t = new TouchTracker();
        Frame(t, (1, new Vector2(10, 10)));
        Assert.Equal(TouchPhase.Began, Single(t, 1).phase);

        Frame(t, (1, new Vector2(15, 12)), (2, new Vector2(300, 300)));
        Assert.Equal(TouchPhase.Moved, Single(t, 1).phase);
        Assert.Equal(new Vector2(5, 2), Single(t, 1).deltaPosition);
        Assert.Equal(TouchPhase.Began, Single(t, 2).phase);

        Frame(t, (1, new Vector2(15, 12)));
        Assert.Equal(TouchPhase.Stationary, Single(t, 1).phase);
        var ended = Single(t, 2);
        Assert.Equal(TouchPhase.Ended, ended.phase);
        Assert.Equal(new Vector2(300, 300), ended.position);

        Frame(t);
        Assert.Equal(TouchPhase.Ended, Single(t, 1).phase);
        Frame(t);
        Assert.Empty(t.Current); // an ended touch is reported once, then gone
    }

    [Fact]
    public void A_finger_put_down_again_with_the_same_id_begins_anew()
    {
        var t = new TouchTracker();
        Frame(t, (4, new Vector2(1, 1)));
        Frame(t);
        Frame(t, (4, new Vector2(50, 50)));
        Assert.Equal(TouchPhase.Began, Single(t, 4).phase);
        Assert.Equal(Vector2.Zero, Single(t, 4).deltaPosition);
    }

    private static void Frame(TouchTracker t, params (int id, Vector2 pos)[] points)
    {
        t.BeginFrame();
        foreach (var (id, pos) in points) t.Report(id, pos);
        t.EndFrame();
    }

    private static Touch Single(TouchTracker t, int id) => Assert.Single(t.Current, x => x.fingerId == id);
}
