namespace Kestrix.Game.Tests.Content;

using Kestrix.Engine;
using Kestrix.Game.Content;

/// <summary>The lock-on mark reads over bright and dark alike: a white sight edged in black.</summary>
public class MarkSpritesTests
{
    [Fact]
    public void The_lock_on_mark_is_a_white_sight_edged_in_dark_with_a_clear_middle()
    {
        var tex = MarkSprites.LockOn.texture;
        int white = 0, dark = 0, edgedWhite = 0;
        for (int y = 1; y < tex.height - 1; y++)
            for (int x = 1; x < tex.width - 1; x++)
            {
                var p = tex.GetPixel(x, y);
                if (p.a > 0.9f && p.r > 0.9f)
                {
                    white++;
                    // every white pixel has dark or more white round it, never bare background at once
                    bool bare = false;
                    foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                        if (tex.GetPixel(x + dx, y + dy).a < 0.05f) bare = true;
                    if (!bare) edgedWhite++;
                }
                else if (p.a > 0.5f && p.r < 0.1f) dark++;
            }
        Assert.True(white > 200, $"{white} white pixels");
        Assert.True(dark > white / 3, $"{dark} dark edge pixels against {white} white");
        Assert.Equal(white, edgedWhite);
        Assert.True(tex.GetPixel(tex.width / 2, tex.height / 2).a < 0.05f, "the ship under it shows through the middle");
    }
}
