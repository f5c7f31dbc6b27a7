namespace Kestrix.Game.UI;

using System.Text;
using Kestrix.Engine;
using Kestrix.Game.Data;

/// <summary>
/// Tells the player, once, when saved data was lost or cannot be kept: what happened and where
/// the kept copy is. It watches the engine's record of such losses the whole run, so a write
/// that starts failing in the middle of a battle is told as well. OK, Enter or Esc closes it.
/// </summary>
public sealed class DataLossCtrl : Component
{
    public const string TitleKey = "存档数据出了问题";
    public const string OkKey = "确定";

    /// <summary>What each kind of loss says, by its text key; the file's place follows it.</summary>
    public static readonly (DataLossKind kind, string key)[] Says =
    [
        (DataLossKind.Damaged, "存档文件已损坏：读不出的内容已丢失，原文件另存为："),
        (DataLossKind.LeftAlone, "存档文件无法使用（过大，或不是普通文件），已原样保留；本次的进度不会保存："),
        (DataLossKind.ReadOnlyFile, "存档文件是只读的，已原样保留；本次的进度不会保存："),
        (DataLossKind.CannotWrite, "存档无法写入，退出游戏后本次的进度将会丢失："),
        (DataLossKind.NoLog, "日志文件无法写入："),
    ];

    /// <summary>The dim and the dialog, shown while there is something to tell.</summary>
    public GameObject? dialog;
    public Text? msg;
    /// <summary>Sizes the dialog for that many paragraphs.</summary>
    public Action<int>? fit;

    public bool IsShown => dialog is not null && dialog.ActiveSelf;

    protected override void Update()
    {
        if (IsShown)
        {
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Return)) Close();
            return;
        }
        if (DataLoss.HasNew) Show(DataLoss.TakeNew());
    }

    public void Show(IReadOnlyList<DataLossNotice> notices)
    {
        if (notices.Count == 0) return;
        if (msg is not null) msg.text = Message(notices);
        fit?.Invoke(notices.Count);
        dialog?.SetActive(true);
        // the file itself is named by the line that found the loss; a kept copy is news
        Debug.Log("hud: data-loss notice shown: " + string.Join(", ", notices.Select(n => n.KeptCopy is null ? n.Kind.ToString() : n.Kind + " " + n.KeptCopy)));
    }

    public void Close()
    {
        if (!IsShown) return;
        dialog!.SetActive(false);
        Debug.Log("hud: data-loss notice closed");
    }

    /// <summary>One paragraph a loss in the current language, each ending with the file it is about (the kept copy where there is one).</summary>
    public static string Message(IReadOnlyList<DataLossNotice> notices)
    {
        var sb = new StringBuilder();
        foreach (var n in notices)
        {
            if (sb.Length > 0) sb.Append("\n\n");
            string key = Array.Find(Says, s => s.kind == n.Kind).key ?? Says[0].key;
            sb.Append(LocalizationManager.Text(key)).Append('\n').Append(n.KeptCopy ?? n.Path);
        }
        return sb.ToString();
    }
}
