using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Net;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The protocol inspector, opened and closed with F4: the last messages in both directions, newest first,
/// with time, direction, head and the fields their message types decode, filtered by a head typed in its
/// field, and paused with its button (Page Up and Page Down then page through what was kept; the arrows walk).
/// The network component records into its ring only while the inspector is open and not paused, so closed
/// it costs nothing.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class ProtocolInspector : Component
{
    /// <summary>How often the rows are shown again while messages come in.</summary>
    private const double RefreshSeconds = 0.25;

    /// <summary>The keys that page through a paused record: no action holds them by default, unlike the arrows, which walk.</summary>
    public const Key PageUpKey = Key.PageUp, PageDownKey = Key.PageDown;

    public OnlineSystem? online;
    public Node? Panel;
    public InputField? HeadFilter;
    public Button? PauseButton;
    public Text? Status;
    public Text[] Rows = [];

    private readonly ProtocolRecord record = new();
    private bool paused;
    private ActionMap? actions;
    private int offset;
    private string? filterText;
    private int filterHead = -1;
    private long shownVersion = -1;
    private double shownAt = double.NegativeInfinity;

    public bool Open => Panel is { ActiveSelf: true };

    public bool Paused => paused;

    /// <summary>The ring the network component records into.</summary>
    public ProtocolRecord Record => record;

    protected override void Start()
    {
        if (online.Exists()) online!.Inspector = record;
    }

    protected override void Update()
    {
        actions ??= SettingsSystem.ActionsOf(Host);
        // Asked while typing too (the desktop passes only the function keys then): F4 closes the inspector from its own filter field.
        if (actions.WasPressed(Host.Input, GameAction.Inspector)) Toggle();
        if (!Open) return;
        if (paused && Host.Input.WasKeyPressed(PageDownKey)) Scroll(Rows.Length);
        if (paused && Host.Input.WasKeyPressed(PageUpKey)) Scroll(-Rows.Length);
        ReadFilter();
        if (record.Version != shownVersion && Time.Time - shownAt >= RefreshSeconds) ShowRows();
    }

    public void Toggle()
    {
        var panel = Panel.Alive();
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        if (!panel.ActiveSelf) record.Clear();
        Apply();
    }

    public void TogglePause()
    {
        paused = !paused;
        offset = 0;
        var caption = PauseButton.Alive()?.Node.Child("Text")?.GetComponent<Text>();
        if (caption != null) caption.Content = paused ? "继续" : "暂停";
        Apply();
    }

    private void Apply()
    {
        record.Recording = Open && !paused;
        shownVersion = -1;
        shownAt = double.NegativeInfinity;
    }

    private void Scroll(int rows)
    {
        offset = Math.Clamp(offset + rows, 0, Math.Max(0, record.Count - 1));
        shownVersion = -1;
        shownAt = double.NegativeInfinity;
    }

    private void ReadFilter()
    {
        var text = HeadFilter.Alive()?.Text ?? "";
        if (ReferenceEquals(text, filterText)) return;
        filterText = text;
        int head = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : -1;
        if (head == filterHead) return;
        filterHead = head;
        offset = 0;
        shownVersion = -1;
        shownAt = double.NegativeInfinity;
    }

    /// <summary>Whether the entry passes the head filter.</summary>
    public bool Shows(in ProtocolRecord.Entry entry) => filterHead < 0 || entry.Head == filterHead;

    private void ShowRows()
    {
        shownVersion = record.Version;
        shownAt = Time.Time;
        var network = online.Alive();
        int row = 0, matched = 0;
        for (int age = 0; age < record.Count && row < Rows.Length; age++)
        {
            var entry = record[age];
            if (!Shows(entry)) continue;
            if (matched++ < offset) continue;
            Rows[row++].Content = network == null ? "" : Row(entry, network);
        }
        for (; row < Rows.Length; row++) Rows[row].Content = "";
        if (Status.Exists())
            Status!.Content = (paused ? "已暂停 " : "记录中 ") + record.Count.ToString(CultureInfo.InvariantCulture) + " 条" + (paused ? "，PgUp/PgDn 翻页" : "");
    }

    /// <summary>The longest row shown; the rest of a long message is cut off so that each stays on its line.</summary>
    public const int RowCharacters = 112;

    /// <summary>One row: the time (UTC), the direction, the head and the message as its type shows itself.</summary>
    public static string Row(in ProtocolRecord.Entry entry, OnlineSystem online)
    {
        var time = DateTimeOffset.FromUnixTimeMilliseconds(entry.Milliseconds).ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        // Text fields keep the NUL padding of their fixed width, which would show as a run of blank glyphs.
        var described = entry.Describe(online).Replace("\0", "", StringComparison.Ordinal);
        var row = string.Create(CultureInfo.InvariantCulture, $"{time}  {(entry.Outbound ? "发" : "收")}  {entry.Head,4}  {described}");
        return row.Length <= RowCharacters ? row : string.Concat(row.AsSpan(0, RowCharacters - 1), "…");
    }
}
