namespace Kestrix.Game.UI;

using System.Text;
using Kestrix.Engine;
using Kestrix.Game.Core;
using Kestrix.Game.Data;

/// <summary>
/// The war log of the player's kill streaks: kills caused by a touch count into the running
/// streak, which ends after <see cref="countLen"/> real seconds without one and becomes a line.
/// Shown only during the battle.
/// </summary>
public sealed class WarLogCtrl : Component, IEvtHandle
{
    public const string LineFormat = "击杀了:{0}艘星舰\n";

    public readonly List<int> buffer = new();
    public int maxLines = 3;
    public int lastDeadCount;
    public float st;
    public float countLen = 6f;
    public Text? logTxt;
    /// <summary>The log's backing panel, shown once there is a line to read.</summary>
    public Graphic? logBack;
    /// <summary>When above 0, the panel is sized to its lines: this much a line, plus the padding above and below.</summary>
    public float lineHeight;
    public float padding;

    private readonly StringBuilder text = new();

    protected override void Start() => EventBus.instance?.AddEvtListener(this);

    public bool Wants(VeskMsg msg) => msg.name == Evts.MsgStr_Dead && msg.intP1 >= 0;

    public void OnEvt(VeskMsg msg)
    {
        if (msg.name == Evts.MsgStr_Dead && msg.intP1 >= 0) Try2CountDead();
    }

    public void Try2CountDead()
    {
        float now = (float)Time.RealtimeSinceStartup;
        if (st == 0f) st = now;
        if (now - st < countLen)
        {
            lastDeadCount++;
            st = now;
        }
    }

    protected override void FixedUpdate()
    {
        if ((float)Time.RealtimeSinceStartup - st > countLen && lastDeadCount > 0)
        {
            Print2Log(lastDeadCount);
            lastDeadCount = 0;
            st = 0f;
        }
    }

    public void Print2Log(int count)
    {
        if (buffer.Count >= maxLines) buffer.RemoveAt(0);
        buffer.Add(count);
        Print(buffer);
    }

    public void Print(List<int> lines)
    {
        // The table's key is the line without its line feed (keys are trimmed).
        string format = LocalizationManager.Text(LineFormat.TrimEnd('\n'));
        text.Clear();
        foreach (int n in lines) text.AppendFormat(format, n).Append('\n');
        if (logTxt is not null) logTxt.text = text.ToString();
        if (logBack is null) return;
        logBack.Enabled = lines.Count > 0;
        if (lineHeight > 0f)
        {
            var r = logBack.rectTransform;
            r.sizeDelta = new System.Numerics.Vector2(r.sizeDelta.X, 2f * padding + lines.Count * lineHeight);
        }
    }

    public bool Enable() => GameObject.ActiveInHierarchy || Enabled;

    public GameObject GetObj() => GameObject;
}
