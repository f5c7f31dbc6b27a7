using System.Numerics;

namespace Kestrix.Engine;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Inner margins of a layout, in canvas units.</summary>
public struct RectOffset
{
    public int left, right, top, bottom;
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
}

/// <summary>
/// Lays the active children out in cells from the top left, row by row. Flexible fits as many
/// columns as the width allows; a fixed column count wraps after that many; a fixed row count
/// fills that many rows and grows sideways (one row makes a strip). Children get top-left anchors,
/// the cell size and their cell's position; inactive children are left out.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public RectOffset padding;
    public GridConstraint constraint;
    public int constraintCount = 2;

    /// <summary>Places the children now (the canvas update also does it every frame).</summary>
    public void Arrange()
    {
        var self = GameObject.GetComponent<RectTransform>();
        if (self is null) return;
        var kids = Transform.Children;
        int n = 0;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.ActiveSelf && kids[i].GameObject.GetComponent<RectTransform>() is not null) n++;
        if (n == 0) return;

        float cw = MathF.Max(cellSize.X, 0f), ch = MathF.Max(cellSize.Y, 0f);
        int columns;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                columns = (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount);
                break;
            default:
            {
                float width = self.rect.width - padding.left - padding.right;
                columns = cw + spacing.X > 0f ? (int)MathF.Floor((width + spacing.X + 1e-3f) / (cw + spacing.X)) : n;
                columns = Math.Clamp(columns, 1, n);
                break;
            }
        }

        int k = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is null) continue;
            int col = k % columns, row = k / columns;
            k++;
            float x = padding.left + col * (cw + spacing.X);
            float y = padding.top + row * (ch + spacing.Y);
            var topLeft = new Vector2(0f, 1f);
            if (rt.anchorMin != topLeft) rt.anchorMin = topLeft;
            if (rt.anchorMax != topLeft) rt.anchorMax = topLeft;
            var size = new Vector2(cw, ch);
            if (rt.sizeDelta != size) rt.sizeDelta = size;
            var p = rt.pivot;
            var pos = new Vector2(x + p.X * cw, -(y + (1f - p.Y) * ch));
            if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
        }
    }
}
