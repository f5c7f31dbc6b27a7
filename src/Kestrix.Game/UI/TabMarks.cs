namespace Kestrix.Game.UI;

using Kestrix.Engine;

/// <summary>Lights the tab of the open skill row, so the row's owner reads at a glance.</summary>
public sealed class TabMarks : Component
{
    public UICtrl_R? hud;
    public Panel[] tabs = Array.Empty<Panel>();
    private int shown = -1;

    protected override void LateUpdate()
    {
        if (hud is null) return;
        int open = hud.OpenSubMenu;
        if (open == shown) return;
        shown = open;
        for (int i = 0; i < tabs.Length; i++)
        {
            bool on = i + 1 == open;
            tabs[i].edgeColor = on ? UiStyle.Accent : UiStyle.PanelEdge;
            tabs[i].edgeWidth = on ? UiStyle.RingWidth : UiStyle.EdgeWidth;
        }
    }
}
