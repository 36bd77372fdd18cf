/*
 * Builds the node tree of the settings window and wires it to a SettingsWindow component, which
 * holds the widgets and supplies the methods that the controls call. Build makes the canvas, the
 * hidden window, the tabs and the empty pages, then DisplayPage, SoundPage and ControlsPage fill
 * one page each. Stepper and Scale make the rows and return the widgets that show a value, which
 * the pages store on the component. Value texts and key captions are created empty here. The
 * component has to exist before the buttons, because their callbacks are bound to it.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;
using Holdout.Game.Settings;
using Holdout.Game.UI;

namespace Holdout.Game.Scenes;

/// <summary>
/// The settings window on the persistent network node, on a canvas of its own over every scene's
/// windows: the tabs 画面 / 声音 / 操作, a page for each, and along the bottom the status line and the
/// buttons 恢复默认, 生成错误报告 and 完成. Also the settings system that applies the values.
/// </summary>
public static class SettingsWindowBuilder
{
    public const string CanvasName = "设置界面";
    public const string WindowName = "设置窗口";
    public const float Width = 920f, Height = 640f;

    /// <summary>
    /// Comes to 888. The option rows take 120 less, 768, which leaves 60 on either side.
    /// </summary>
    private const float PageWidth = Width - 32f;
    private const float RowHeight = 50f;
    private static readonly Color Well = new(0.05f, 0.05f, 0.05f, 0.55f);

    /// <summary>
    /// The node and settings must not be null, while errors may be and is handed on unchecked. The
    /// returned window is still hidden.
    /// </summary>
    public static SettingsWindow Build(Node node, PlayerSettings settings, ErrorSystem? errors)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(settings);
        // The system and the window below get the same PlayerSettings object, so a value changed
        // through one is seen by the other.
        node.AddComponent(new SettingsSystem { Settings = settings, errorSystem = errors });
        var canvas = node.AddChild(CanvasName);
        // Always the whole window on screen, whatever the UI scale, so a scale too large can be undone.
        canvas.AddComponent(new Canvas { SortOrder = 96, FollowsUiScale = false });
        // The built-in close button is left out because the one added to the title bar below goes
        // through window.Close.
        var root = UiKit.Window(canvas, WindowName, new WindowOptions { Title = "设置", Width = Width, Height = Height, CloseButton = false, Hidden = true });
        var content = UiKit.ContentOf(root);
        // The component sits on the node and not inside the window's own tree, which starts
        // hidden.
        var window = node.AddComponent(new SettingsWindow { Settings = settings, Window = root });
        // The title bar's own close control.
        UiKit.Button(root.FindChild("窗口/标题栏")!, "关闭", "关闭", Place.At(1f, 0.5f, -8, 0, 72, 36), Theme.ButtonSecondary, window.Close);

        var tabs = UiKit.Row(content, "标签", Place.At(0f, 0f, 0, 0, PageWidth, 44), spacing: 10f, justify: 0f);
        // The order here is the page index: ShowPage, Tabs, Pages and the three page calls below
        // all rely on it.
        string[] names = ["画面", "声音", "操作"];
        var tabImages = new Image[names.Length];
        var pages = new Node[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has one variable for all its passes. Without this copy every tab would
            // call ShowPage(3), one past the last page.
            int page = i;
            tabImages[i] = UiKit.Button(tabs, names[i], names[i], Place.Sized(130, 44), Theme.ButtonSecondary, () => window.ShowPage(page)).Node.GetComponent<Image>()!;
            // The height comes to 640 - 48 - 24 - 56 - 100 = 412. The 56 is the page's own top
            // offset, and the 100 keeps the bottom free for the buttons and the status line, whose
            // offset and height add up to 62 + 30 = 92.
            pages[i] = UiKit.Box(content, names[i] + "页", Place.At(0f, 0f, 0, 56, PageWidth, Height - 48 - 24 - 56 - 100));
        }
        UiKit.Panel(content, "分隔线", Place.At(0.5f, 0f, 0, 50, PageWidth, 2), Theme.PanelBorder, ImageShape.Rectangle);
        window.Tabs = tabImages;
        window.Pages = pages;

        DisplayPage(pages[0], window);
        SoundPage(pages[1], window);
        ControlsPage(pages[2], window);

        window.Status = UiKit.Label(content, "状态", "", Place.At(0.5f, 1f, 0, -62, PageWidth, 30), Theme.BodySize - 2, Theme.Accent, TextAnchor.MiddleCenter);
        var bottom = UiKit.Row(content, "底部按钮", Place.At(0.5f, 1f, 0, 0, PageWidth, 52), spacing: 20f);
        UiKit.Button(bottom, "恢复默认", "恢复默认", Place.Sized(170, 50), Theme.ButtonSecondary, window.RestoreDefaults);
        UiKit.Button(bottom, "生成错误报告", "生成错误报告", Place.Sized(200, 50), Theme.ButtonSecondary, window.RequestBugReport);
        UiKit.Button(bottom, "完成", "完成", Place.Sized(170, 50), Theme.Accent, window.Close);
        return window;
    }

    // ---- pages ----------------------------------------------------------------------------------

    private static void DisplayPage(Node page, SettingsWindow w)
    {
        var list = UiKit.Column(page, "选项", Place.Fill(), spacing: 10f, padding: new Padding(60, 10), stretch: false);
        w.Resolution = Stepper(list, "分辨率", w.StepResolution);
        w.Mode = Stepper(list, "窗口模式", w.StepWindowMode);
        // With only two states the direction does not matter, so both arrows toggle.
        w.VSync = Stepper(list, "垂直同步", _ => w.ToggleVSync());
        w.FrameCap = Stepper(list, "帧率上限", w.StepFrameCap);
        w.UiScale = Stepper(list, "界面缩放", w.StepUiScale);
        UiKit.Label(list, "说明", "帧率上限在垂直同步关闭或显示器刷新率较低时生效；全屏使用所选分辨率，无边框窗口使用桌面分辨率。",
            Place.Sized(PageWidth - 120, 52), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleLeft).Wrap = true;
    }

    private static void SoundPage(Node page, SettingsWindow w)
    {
        var list = UiKit.Column(page, "选项", Place.Fill(), spacing: 16f, padding: new Padding(60, 20), stretch: false);
        (w.Master, w.MasterValue) = Scale(list, "主音量", 0f, 1f, w.SetMasterVolume);
        (w.Effects, w.EffectsValue) = Scale(list, "音效音量", 0f, 1f, w.SetEffectsVolume);
        UiKit.Label(list, "说明", "主音量控制全部声音；音效音量控制枪声、挥砍、脚步和提示音。拖动滑块即可调整。",
            Place.Sized(PageWidth - 120, 52), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleLeft).Wrap = true;
    }

    /// <summary>
    /// This page has no column layout, so the parts are placed by hand: the sensitivity row at 0 to
    /// 50, the header at 56 to 86, and the key list in what remains.
    /// </summary>
    private static void ControlsPage(Node page, SettingsWindow w)
    {
        (w.Sensitivity, w.SensitivityValue) = Scale(page, "摇杆灵敏度", UiSystem.MinStickSensitivity, UiSystem.MaxStickSensitivity, w.SetStickSensitivity, top: 0f);
        var header = UiKit.Box(page, "表头", Place.At(0f, 0f, 0, 56, PageWidth, 30));
        UiKit.Label(header, "操作", "操作", Place.At(0f, 0.5f, 24, 0, 200, 30), Theme.SmallSize, Theme.TextDim, bold: true);
        string[] columns = ["按键一", "按键二", "手柄"];
        for (int i = 0; i < columns.Length; i++)
            UiKit.Label(header, columns[i], columns[i], Place.At(0f, 0.5f, BindingX(i), 0, 180, 30), Theme.SmallSize, Theme.TextDim, TextAnchor.MiddleCenter, bold: true);

        // Stretched over the page but 90 shorter, 412 - 90 = 322, to clear the header that ends at
        // 86.
        var well = UiKit.Panel(page, "按键列表框", new Place(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, new(0.5f, 1f), System.Numerics.Vector2.Zero, new(0, -90)), Well);
        var list = UiKit.ScrollList(well, "按键列表", Place.Fill(6), spacing: 4f);
        // A new GameAction gets its row without a change here, but its number must fit the first
        // dimension of BindingCaptions.
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var row = UiKit.Panel(list, action.ToString(), Place.Sized(PageWidth - 12, 40), new Color(1f, 1f, 1f, (int)action % 2 == 0 ? 0.04f : 0.08f), ImageShape.Rectangle);
            UiKit.Label(row, "名称", ActionNames.Of(action), Place.At(0f, 0.5f, 18, 0, 200, 36), Theme.BodySize - 2, Theme.Text);
            for (int slot = 0; slot <= SettingsWindow.PadSlot; slot++)
            {
                // Copied for the callback, as the loop variable moves on. The foreach variable
                // action is new on each pass and needs no copy.
                int s = slot;
                // The keyboard slots of Back cannot be rebound, so there is always a known key for
                // it; its gamepad slot can.
                bool fixedKey = action == GameAction.Back && slot != SettingsWindow.PadSlot;
                var button = UiKit.Button(row, "绑定" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "",
                    Place.At(0f, 0.5f, BindingX(slot) - 6, 0, 180, 34), fixedKey ? Well : Theme.ButtonSecondary, () => w.BeginRebind(action, s));
                button.Interactable = !fixedKey;
                // Stored by action and slot so that the window can write the caption of one
                // binding. The lookup relies on the button having a child named "Text".
                w.BindingCaptions[(int)action, slot] = button.Node.Child("Text")!.GetComponent<Text>();
            }
        }
        // F12 is kept for the bug report: shown, not bound here.
        var report = UiKit.Panel(list, "错误报告", Place.Sized(PageWidth - 12, 40), new Color(1f, 1f, 1f, 0.04f), ImageShape.Rectangle);
        UiKit.Label(report, "名称", "生成错误报告", Place.At(0f, 0.5f, 18, 0, 200, 36), Theme.BodySize - 2, Theme.Text);
        UiKit.Label(report, "按键", "F12（固定）", Place.At(0f, 0.5f, BindingX(0) - 6, 0, 180, 34), Theme.BodySize - 2, Theme.TextDim, TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Left edge of a binding column: 250, 450 and 650. Buttons in the list subtract 6, the list's
    /// inset in its frame, to line up with the header.
    /// </summary>
    private static float BindingX(int column) => 250f + column * 200f;

    // ---- rows -----------------------------------------------------------------------------------

    /// <summary>A row "name  ◀ value ▶": the arrows step through the choices; returns the value's text.</summary>
    private static Text Stepper(Node list, string name, Action<int> step)
    {
        // The parts run left to right with gaps of 10: arrow 290 to 346, value 356 to 696, arrow
        // 706 to 762, inside the row's 768.
        var row = UiKit.Box(list, name, Place.Sized(PageWidth - 120, RowHeight));
        UiKit.Label(row, "名称", name, Place.At(0f, 0.5f, 0, 0, 220, 40), Theme.BodySize, Theme.Text);
        UiKit.Button(row, "上一个", "◀", Place.At(0f, 0.5f, 290, 0, 56, 44), Theme.ButtonSecondary, () => step(-1));
        var well = UiKit.Panel(row, "值框", Place.At(0f, 0.5f, 356, 0, 340, 44), Well);
        var value = UiKit.Label(well, "值", "", Place.Fill(), Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter);
        UiKit.Button(row, "下一个", "▶", Place.At(0f, 0.5f, 706, 0, 56, 44), Theme.ButtonSecondary, () => step(1));
        return value;
    }

    /// <summary>A row "name  [slider]  value": dragging the slider sets the value.</summary>
    private static (Slider Slider, Text Value) Scale(Node parent, string name, float min, float max, Action<float> set, float? top = null)
    {
        // With a top the row is placed by hand, 60 in from the left; without one it only has a
        // size, and the parent column places it.
        var place = top is { } y ? Place.At(0f, 0f, 60, y, PageWidth - 120, RowHeight) : Place.Sized(PageWidth - 120, RowHeight);
        var row = UiKit.Box(parent, name, place);
        UiKit.Label(row, "名称", name, Place.At(0f, 0.5f, 0, 0, 220, 40), Theme.BodySize, Theme.Text);
        // Ends at 290 + 406 = 696, level with the value box of the stepper rows.
        var slider = UiKit.Bar(row, "滑块", Place.At(0f, 0.5f, 290, 0, 406, 22), Theme.Accent, max);
        slider.MinValue = min;
        slider.Interactable = true;
        // Subscribed last, so that setting up the range above cannot call the setter and change a
        // stored setting.
        slider.ValueChanged += set;
        var value = UiKit.Label(row, "值", "", Place.At(0f, 0.5f, 706, 0, 70, 40), Theme.BodySize, Theme.Accent, TextAnchor.MiddleCenter);
        return (slider, value);
    }
}
