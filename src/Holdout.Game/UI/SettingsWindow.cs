using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;

namespace Holdout.Game.UI;

/// <summary>
/// The settings window "设置": three pages (画面, 声音, 操作) whose every change is applied and saved at
/// once. On the controls page a binding's button waits for the next key (or pad button, in the pad
/// column): Esc cancels the wait, Delete clears the binding, and a key another action holds is swapped
/// with it. While the window is open the actions are off, so the keys pressed here do nothing in play.
/// The button "生成错误报告" raises <see cref="BugReportRequested"/>, which the network node answers with the bug bundle.
/// </summary>
#pragma warning disable CA1051 // scene-wired
public sealed class SettingsWindow : Component
{
    /// <summary>The binding column of the pad button (the key columns are 0 and 1).</summary>
    public const int PadSlot = ActionMap.KeysPerAction;

    public const string WaitingCaption = "请按键…";

    public PlayerSettings Settings = new();
    public Node? Window;
    public Node[] Pages = [];
    public Image[] Tabs = [];
    public Text? Resolution, Mode, VSync, FrameCap, UiScale, MasterValue, EffectsValue, SensitivityValue, Status;
    public Slider? Master, Effects, Sensitivity;

    /// <summary>The binding buttons' captions, by action and column (<see cref="ActionMap.KeysPerAction"/> key columns, then the pad's).</summary>
    public Text?[,] BindingCaptions = new Text?[Enum.GetValues<GameAction>().Length, PadSlot + 1];
#pragma warning restore CA1051

    private bool showing;

    /// <summary>The player asked for a bug report (the button "生成错误报告").</summary>
    public event Action? BugReportRequested;

    public bool IsOpen => Window is { ActiveSelf: true };

    private long closedByBackFrame = -1;

    /// <summary>Whether this frame's back key belongs to the settings window: it is open, or the key has just closed it.</summary>
    public bool TakesBackKey => IsOpen || (Host != null && closedByBackFrame == Time.FrameCount);

    /// <summary>Whether the live settings window takes this frame's back key (see <see cref="TakesBackKey"/>).</summary>
    public static bool TakesBackKeyIn(EngineHost? host) => host?.Find(SceneNames.NetworkBase)?.GetComponent<SettingsWindow>()?.TakesBackKey == true;

    public int Page { get; private set; }

    /// <summary>The binding waiting for a key or button, if any.</summary>
    public (GameAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>
    /// Opens the settings window of the live network node. Buttons ask for it when clicked rather than
    /// keep one: the node a later login scene builds is a duplicate that removes itself.
    /// </summary>
    public static void OpenIn(EngineHost? host) => host?.Find(SceneNames.NetworkBase)?.GetComponent<SettingsWindow>()?.Open();

    public void Open()
    {
        if (Window.Alive() is not { } window) return;
        window.SetActive(true);
        Settings.Actions.Suspended = true;
        Status?.Content = "";
        ShowPage(Page);
        Show();
    }

    public void Close()
    {
        Capturing = null;
        Window.Alive()?.SetActive(false);
        Settings.Actions.Suspended = false;
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, Pages.Length - 1));
        Capturing = null;
        for (int i = 0; i < Pages.Length; i++) Pages[i].SetActive(i == Page);
        for (int i = 0; i < Tabs.Length; i++) Tabs[i].Color = i == Page ? Theme.Button : Theme.ButtonSecondary;
        ShowBindings();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = Host.Input;
        if (Capturing is { } capture)
        {
            if (input.WasKeyPressed(Key.Escape) || input.BackPressed && capture.Slot != PadSlot) EndCapture("已取消");
            else if (input.WasKeyPressed(Key.Delete)) Clear(capture.Action, capture.Slot);
            else if (capture.Slot != PadSlot && input.TryGetPressedKey(out var key)) BindKey(capture.Action, capture.Slot, key);
            else if (capture.Slot == PadSlot && input.TryGetPressedPadButton(out var button)) BindPad(capture.Action, button);
            return;
        }
        if (input.BackPressed)
        {
            closedByBackFrame = Time.FrameCount;
            Close();
        }
    }

    // ---- the display page -------------------------------------------------------------------

    public void StepResolution(int step)
    {
        var d = Settings.Current.Display;
        var sizes = DisplaySettings.ResolutionsFitting(Settings.DisplaySize);
        int at = IndexOf(sizes, (d.Width, d.Height));
        var (w, h) = sizes[Step(at, step, sizes.Count)];
        Change(Settings.Current with { Display = d with { Width = w, Height = h } });
    }

    public void StepWindowMode(int step)
    {
        var d = Settings.Current.Display;
        var modes = Enum.GetValues<WindowMode>();
        Change(Settings.Current with { Display = d with { Mode = modes[Step(Array.IndexOf(modes, d.Mode), step, modes.Length)] } });
    }

    public void ToggleVSync() => Change(Settings.Current with { Display = Settings.Current.Display with { VSync = !Settings.Current.Display.VSync } });

    public void StepFrameCap(int step)
    {
        var d = Settings.Current.Display;
        var caps = DisplaySettings.FrameCaps;
        Change(Settings.Current with { Display = d with { MaxFrameRate = caps[Step(IndexOf(caps, d.MaxFrameRate), step, caps.Count)] } });
    }

    public void StepUiScale(int step)
    {
        var d = Settings.Current.Display;
        var scales = DisplaySettings.UiScales;
        int at = 0;
        for (int i = 0; i < scales.Count; i++)
            if (MathF.Abs(scales[i] - d.UiScale) < MathF.Abs(scales[at] - d.UiScale)) at = i;
        Change(Settings.Current with { Display = d with { UiScale = scales[Step(at, step, scales.Count)] } });
    }

    // ---- the sound and control values -----------------------------------------------------

    public void SetMasterVolume(float value) => Change(Settings.Current with { Audio = Settings.Current.Audio with { Master = value } });

    public void SetEffectsVolume(float value) => Change(Settings.Current with { Audio = Settings.Current.Audio with { Effects = value } });

    public void SetStickSensitivity(float value) => Change(Settings.Current with { Input = Settings.Current.Input with { StickSensitivity = value } });

    public void RestoreDefaults()
    {
        Capturing = null;
        Settings.ResetToDefaults();
        Status?.Content = "已恢复默认设置";
        Show();
    }

    public void RequestBugReport() => BugReportRequested?.Invoke();

    // ---- bindings -----------------------------------------------------------------------------

    /// <summary>Waits for the key (slot 0 or 1) or pad button (<see cref="PadSlot"/>) to bind to an action.</summary>
    public void BeginRebind(GameAction action, int slot)
    {
        if (action == GameAction.Back && slot != PadSlot) return;
        Capturing = (action, slot);
        ShowBindings();
        Status?.Content = slot == PadSlot
            ? $"为「{ActionNames.Of(action)}」按下手柄按键（Esc 取消，Delete 清除）"
            : $"为「{ActionNames.Of(action)}」按下新的按键（Esc 取消，Delete 清除）";
    }

    private void BindKey(GameAction action, int slot, Key key)
    {
        if (ActionMap.IsReserved(key))
        {
            Status?.Content = $"{InputCaptions.Of(key)} 为保留按键，不能绑定";
            return;
        }
        Settings.Actions.BindKey(action, slot, key, out var swapped);
        Bound(action, InputCaptions.Of(key), swapped);
    }

    private void BindPad(GameAction action, GamepadButton button)
    {
        Settings.Actions.BindPad(action, button, out var swapped);
        Bound(action, InputCaptions.Of(button), swapped);
    }

    private void Bound(GameAction action, string caption, GameAction? swapped)
    {
        Settings.BindingsChanged();
        EndCapture(swapped is { } other
            ? $"「{ActionNames.Of(action)}」改为 {caption}，原来的按键交给了「{ActionNames.Of(other)}」"
            : $"「{ActionNames.Of(action)}」改为 {caption}");
    }

    private void Clear(GameAction action, int slot)
    {
        if (slot == PadSlot) Settings.Actions.ClearPad(action);
        else Settings.Actions.ClearKey(action, slot);
        Settings.BindingsChanged();
        EndCapture($"已清除「{ActionNames.Of(action)}」的绑定");
    }

    private void EndCapture(string status)
    {
        Capturing = null;
        Status?.Content = status;
        ShowBindings();
    }

    // ---- showing --------------------------------------------------------------------------------

    private void Change(UserSettings next)
    {
        if (showing) return;
        Settings.Update(next);
        Show();
    }

    /// <summary>Writes every value into the window.</summary>
    private void Show()
    {
        showing = true;
        var s = Settings.Current;
        var c = CultureInfo.InvariantCulture;
        Resolution?.Content = s.Display.Width.ToString(c) + " × " + s.Display.Height.ToString(c);
        Mode?.Content = s.Display.Mode switch { WindowMode.Borderless => "无边框窗口", WindowMode.Fullscreen => "全屏", _ => "窗口" };
        VSync?.Content = s.Display.VSync ? "开" : "关";
        FrameCap?.Content = s.Display.MaxFrameRate > 0 ? s.Display.MaxFrameRate.ToString(c) + " 帧/秒" : "不限";
        UiScale?.Content = MathF.Round(s.Display.UiScale * 100f).ToString(c) + "%";
        Master?.Value = s.Audio.Master;
        Effects?.Value = s.Audio.Effects;
        Sensitivity?.Value = s.Input.StickSensitivity;
        MasterValue?.Content = MathF.Round(s.Audio.Master * 100f).ToString(c) + "%";
        EffectsValue?.Content = MathF.Round(s.Audio.Effects * 100f).ToString(c) + "%";
        SensitivityValue?.Content = s.Input.StickSensitivity.ToString("0.0", c) + "×";
        showing = false;
        ShowBindings();
    }

    private void ShowBindings()
    {
        var map = Settings.Actions;
        for (int a = 0; a < BindingCaptions.GetLength(0); a++)
            for (int slot = 0; slot <= PadSlot; slot++)
            {
                if (BindingCaptions[a, slot] is not { } caption) continue;
                var action = (GameAction)a;
                bool waiting = Capturing is { } c && c.Action == action && c.Slot == slot;
                caption.Content = waiting ? WaitingCaption : slot == PadSlot ? InputCaptions.Of(map.PadOf(action)) : InputCaptions.Of(map.KeyOf(action, slot));
                caption.Color = waiting ? Theme.Accent : Theme.Text;
            }
    }

    private static int Step(int at, int step, int count) => ((Math.Max(0, at) + step) % count + count) % count;

    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
            if (EqualityComparer<T>.Default.Equals(list[i], value)) return i;
        return -1;
    }
}
