/*
 * Runs the settings window inside the login and play scenes, pressing its buttons by node path and
 * reading the captions back. A test opens the window, acts on it through the host's input or the
 * window's own step methods, lets a frame pass where input must be handled, and then checks both
 * the text shown and the settings or engine values behind it. Later tests check the drawing order
 * of canvases, the bug report bundle and the message about a replaced settings file, using
 * temporary folders that they delete.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Client;
using Holdout.Game.Scenes;
using Holdout.Game.Settings;
using Holdout.Game.Tests.Accounts;
using Holdout.Game.Tests.Combat;
using Holdout.Game.UI;
using Holdout.Protocol.ClientMessages;

namespace Holdout.Game.Tests.Settings;

/// <summary>The settings window in the real scenes: where it opens, rebinding in it, and its values reaching the engine.</summary>
public class SettingsWindowTests
{
    private const string Window = "网络系统基础/设置界面/设置窗口";
    private const string Content = Window + "/窗口/内容区";
    private const string Bindings = Content + "/操作页/按键列表框/按键列表/内容";

    private static SettingsWindow WindowOf(EngineHost host) => host.Find("网络系统基础")!.GetComponent<SettingsWindow>()!;

    private static void Press(EngineHost host, string path) => host.Find(path)!.GetComponent<Button>()!.Press();

    /// <summary>
    /// Columns count from 0 but the node names from 1: column 0 is read from 绑定1, and the pad's
    /// column from 绑定3.
    /// </summary>
    private static string Caption(EngineHost host, GameAction action, int column) =>
        host.Find($"{Bindings}/{action}/绑定{column + 1}/Text")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Goes through the real button instead of calling Open, so the tests that use it also depend
    /// on the login screen's wiring.
    /// </summary>
    private static LoginScreen OpenOnLogin()
    {
        var login = new LoginScreen(new FakePlatform());
        Press(login.Host, "UI/Panel/背景/设置");
        login.Frame();
        return login;
    }

    [Fact]
    public void The_login_screen_opens_the_window_on_its_display_page_and_Esc_closes_it()
    {
        var login = OpenOnLogin();
        var window = WindowOf(login.Host);
        Assert.True(window.IsOpen);
        Assert.Equal(0, window.Page);
        Assert.Equal("1280 × 720", login.Host.Find(Content + "/画面页/选项/分辨率/值框/值")!.GetComponent<Text>()!.Content);
        // Only the page in view can be found, so null shows that the sound page is not open beside
        // the display page.
        Assert.Null(login.Host.Find(Content + "/声音页"));

        Press(login.Host, Content + "/标签/操作");
        login.Frame();
        Assert.Equal("空格", Caption(login.Host, GameAction.Fire, 0));
        Assert.Equal("RT", Caption(login.Host, GameAction.Fire, SettingsWindow.PadSlot));

        login.Host.Input.PressBack();
        login.Frame();
        Assert.False(window.IsOpen);
    }

    [Fact]
    public void Back_at_the_login_screen_its_button_opens_the_window_of_the_live_network_node()
    {
        var login = new LoginScreen(new FakePlatform());
        var first = WindowOf(login.Host);
        // Loading the login scene again must not put a new settings window in place of the first
        // one: the scene's button has to reach the window that was there before, with its
        // settings.
        login.Host.Scenes.LoadSceneNow("LoginScene");
        login.Frame(2);
        Press(login.Host, "UI/Panel/背景/设置");
        Assert.True(first.IsOpen);
        Assert.Same(first, WindowOf(login.Host));
        first.Close();
        // An open window suspends the game's actions; if Close left them so, no key would work in
        // play afterwards.
        Assert.False(first.Settings.Actions.Suspended);
    }

    [Fact]
    public void The_Esc_window_in_play_has_a_settings_button()
    {
        using var s = new CombatScene();
        s.Host.Input.PressBack();
        s.Frame();
        Press(s.Host, "UI/退出窗口/窗口/内容区/设置");
        s.Frame();
        Assert.True(WindowOf(s.Host).IsOpen);
    }

    [Fact]
    public void A_key_pressed_after_clicking_a_binding_takes_it_swapping_with_its_holder_and_Esc_or_Delete_end_the_wait()
    {
        var login = OpenOnLogin();
        var host = login.Host;
        var window = WindowOf(host);
        var settings = window.Settings;
        // Page 2 holds the key bindings, the same page that the 操作 tab shows.
        window.ShowPage(2);

        Press(host, $"{Bindings}/Fire/绑定1");
        Assert.Equal(SettingsWindow.WaitingCaption, Caption(host, GameAction.Fire, 0));
        host.Input.TapKey(Key.F);
        login.Frame();
        Assert.Equal(Key.F, settings.Actions.KeyOf(GameAction.Fire, 0));
        // Fire was on Space and the flashlight on F. Giving F to Fire hands Space to the
        // flashlight, so neither action is left without a key.
        Assert.Equal(Key.Space, settings.Actions.KeyOf(GameAction.Flashlight, 0));
        Assert.Equal("F", Caption(host, GameAction.Fire, 0));
        Assert.Equal("空格", Caption(host, GameAction.Flashlight, 0));
        Assert.Contains("手电筒", host.Find(Content + "/状态")!.GetComponent<Text>()!.Content, StringComparison.Ordinal);
        // The changed binding must also be in the settings under the action's name, not just in
        // the live map.
        Assert.Equal(["F"], settings.Current.Input.Bindings["Fire"].Keys);

        // Esc cancels without closing the window; a reserved key is refused and the wait goes on.
        Press(host, $"{Bindings}/Fire/绑定1");
        // Esc is sent both as a key and as a back press, and the wait must use up both: a back
        // press that got through would close the window.
        host.Input.TapKey(Key.Escape);
        host.Input.PressBack();
        login.Frame();
        Assert.Null(window.Capturing);
        Assert.True(window.IsOpen);
        Assert.Equal(Key.F, settings.Actions.KeyOf(GameAction.Fire, 0));
        Press(host, $"{Bindings}/Chat/绑定1");
        host.Input.TapKey(Key.F12);
        login.Frame();
        Assert.Equal((GameAction.Chat, 0), window.Capturing);
        // Delete ends the wait by clearing the slot, so Chat has no key there, unlike Esc, which
        // keeps the old one.
        host.Input.TapKey(Key.Delete);
        login.Frame();
        Assert.Null(settings.Actions.KeyOf(GameAction.Chat, 0));

        // The pad column waits for a pad button, not a key.
        Press(host, $"{Bindings}/Fire/绑定3");
        host.Input.TapKey(Key.J);
        login.Frame();
        Assert.Equal((GameAction.Fire, SettingsWindow.PadSlot), window.Capturing);
        host.Input.PadButtonDown(GamepadButton.LeftShoulder);
        login.Frame();
        // The pad swaps as the keys do: Fire takes LB from PreviousSlot, which gets the RT that
        // Fire gave up.
        Assert.Equal(GamepadButton.LeftShoulder, settings.Actions.PadOf(GameAction.Fire));
        Assert.Equal(GamepadButton.RightTrigger, settings.Actions.PadOf(GameAction.PreviousSlot));
        Assert.Equal("LB", Caption(host, GameAction.Fire, SettingsWindow.PadSlot));
    }

    [Fact]
    public void In_play_a_rebound_key_fires_the_old_one_does_not_and_nothing_fires_while_the_window_is_open()
    {
        using var s = new CombatScene();
        s.Arm(1, weapon1: CombatScene.Rifle);
        var map = SettingsSystem.ActionsOf(s.Host);
        map.BindKey(GameAction.Fire, 0, Key.K, out _);
        // Lets half a second pass (10 frames of 0.05 s), drops the reports sent until then, holds
        // the key for another half second, and waits 0.2 s after the release so that late reports
        // are counted.
        int Fired(Key key)
        {
            s.Frame(0.05f, 10);
            s.Sent<FireReport>();
            s.Host.Input.KeyDown(key);
            s.Frame(0.05f, 10);
            s.Host.Input.KeyUp(key);
            s.Frame(0.05f, 4);
            return s.Sent<FireReport>().Count;
        }

        // Half a second of fire gives about five shots; the range allows one more or less for
        // where the first falls between frames.
        Assert.InRange(Fired(Key.K), 4, 6);
        Assert.Equal(0, Fired(Key.Space));
        // K is still bound to Fire, so zero shots here come from the open window alone, and the
        // same count after Close shows that firing comes back.
        WindowOf(s.Host).Open();
        Assert.Equal(0, Fired(Key.K));
        WindowOf(s.Host).Close();
        Assert.InRange(Fired(Key.K), 4, 6);
    }

    [Fact]
    public void The_pad_shoulders_step_through_the_filled_slots_and_the_pad_trigger_fires()
    {
        using var s = new CombatScene();
        s.Arm(1, weapon0: CombatScene.Bat, weapon1: CombatScene.Rifle);
        // Drops the selections that arming sent, so only the shoulder buttons' own are compared
        // below.
        s.Sent<WeaponSelect>();
        s.Host.Input.PadButtonDown(GamepadButton.RightShoulder);
        s.Frame();
        s.Host.Input.PadButtonUp(GamepadButton.RightShoulder);
        // With only slots 0 and 1 filled, a step either way from slot 1 ends at slot 0. Both
        // reports name slot 0, so the second step still starts from slot 1 and not from the slot
        // just asked for.
        s.Host.Input.PadButtonDown(GamepadButton.LeftShoulder);
        s.Frame();
        // From the rifle (slot 1) the next filled slot is the melee weapon (slot 0, past the empty slot 2), and back.
        Assert.Equal([0, 0], s.Sent<WeaponSelect>().Select(m => (int)m.Slot));

        s.Host.Input.PadButtonDown(GamepadButton.RightTrigger);
        s.Frame(0.05f, 10);
        Assert.True(s.Attack.IsFire);
        s.Host.Input.PadButtonUp(GamepadButton.RightTrigger);
        s.Frame();
        Assert.False(s.Attack.IsFire);
    }

    [Fact]
    public void The_UI_scale_and_the_stick_sensitivity_reach_the_engine_at_once()
    {
        var login = OpenOnLogin();
        var window = WindowOf(login.Host);
        var canvas = login.Host.Find("UI")!.GetComponent<Canvas>()!;
        Assert.Equal(1f, canvas.ScaleFor(1280, 720));
        // One step is a tenth, from 1 to 1.1. No frame is run before the checks, so the new scale
        // must reach the canvas within the call.
        window.StepUiScale(1);
        Assert.Equal(1.1f, login.Host.Ui.Scale);
        Assert.Equal(1.1f, canvas.ScaleFor(1280, 720), 4);
        Assert.Equal("110%", login.Host.Find(Content + "/画面页/选项/界面缩放/值框/值")!.GetComponent<Text>()!.Content);
        // The settings window itself always fits the screen, so a scale too large can be undone.
        Assert.Equal(1f, login.Host.Find("网络系统基础/设置界面")!.GetComponent<Canvas>()!.ScaleFor(1280, 720));

        window.ShowPage(2);
        login.Frame();
        // Setting the slider's value must go to the engine and to the settings together, as
        // nothing here applies or saves it.
        login.Host.Find(Content + "/操作页/摇杆灵敏度/滑块")!.GetComponent<Slider>()!.Value = 2f;
        Assert.Equal(2f, login.Host.Ui.StickSensitivity);
        Assert.Equal(2f, window.Settings.Current.Input.StickSensitivity);
    }

    /// <summary>
    /// The expected sizes are flattened into width and height pairs. A display of 1280 × 800 has a
    /// size outside the usual list, so its own is added after 1280 × 720; 1366 × 768 is in the list
    /// already and appears once. Nothing fits 640 × 480, and then the full list is offered, so the
    /// choice is never empty.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, new[] { 1280, 720, 1280, 800 })]
    [InlineData(1920, 1080, new[] { 1280, 720, 1366, 768, 1600, 900, 1920, 1080 })]
    [InlineData(1366, 768, new[] { 1280, 720, 1366, 768 })]
    [InlineData(3840, 2160, new[] { 1280, 720, 1366, 768, 1600, 900, 1920, 1080, 2560, 1440, 3840, 2160 })]
    [InlineData(640, 480, new[] { 1280, 720, 1366, 768, 1600, 900, 1920, 1080, 2560, 1440, 3840, 2160 })]
    public void Only_the_resolutions_that_fit_the_display_are_offered_with_the_displays_own(int width, int height, int[] offered)
    {
        var sizes = DisplaySettings.ResolutionsFitting((width, height));
        Assert.Equal(offered, sizes.SelectMany(s => new[] { s.Width, s.Height }));
    }

    [Fact]
    public void On_a_1280_by_800_display_the_resolution_stepper_walks_only_the_sizes_that_fit()
    {
        var login = OpenOnLogin();
        var window = WindowOf(login.Host);
        // Set after the window was opened, so the stepper has to ask for the fitting sizes at each
        // step and not keep a list from the opening.
        window.Settings.DisplaySize = (1280, 800);
        var seen = new HashSet<(int, int)>();
        // Six steps over two sizes go round three times, so a size that does not fit would turn up
        // in the set.
        for (int i = 0; i < 6; i++)
        {
            window.StepResolution(1);
            seen.Add((window.Settings.Current.Display.Width, window.Settings.Current.Display.Height));
        }
        Assert.Equal([(1280, 720), (1280, 800)], seen.Order());
    }

    [Fact]
    public void The_display_steppers_walk_their_choices_and_wrap()
    {
        var login = OpenOnLogin();
        var window = WindowOf(login.Host);
        window.StepResolution(1);
        Assert.Equal((1366, 768), (window.Settings.Current.Display.Width, window.Settings.Current.Display.Height));
        // From 1366 × 768, the second of six sizes, two steps back pass the first and wrap to the
        // last, 3840 × 2160.
        window.StepResolution(-2);
        Assert.Equal((3840, 2160), (window.Settings.Current.Display.Width, window.Settings.Current.Display.Height));
        window.StepWindowMode(1);
        Assert.Equal(WindowMode.Borderless, window.Settings.Current.Display.Mode);
        window.StepWindowMode(1);
        Assert.Equal(WindowMode.Fullscreen, window.Settings.Current.Display.Mode);
        window.ToggleVSync();
        Assert.False(window.Settings.Current.Display.VSync);
        // The value 0 stands for no limit and is shown as 不限, not as a number.
        window.StepFrameCap(-2);
        Assert.Equal(0, window.Settings.Current.Display.MaxFrameRate);
        Assert.Equal("不限", login.Host.Find(Content + "/画面页/选项/帧率上限/值框/值")!.GetComponent<Text>()!.Content);

        Press(login.Host, Content + "/底部按钮/恢复默认");
        // Compared by value with fresh settings, so the resolution, window mode and VSync changed
        // above must all be back at their defaults.
        Assert.Equal(new DisplaySettings(), window.Settings.Current.Display);
    }

    [Fact]
    public void The_bug_report_button_writes_a_bundle_into_the_data_folder_and_leaves_the_window_open()
    {
        string folder = Path.Combine(Path.GetTempPath(), "holdout-report-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var login = OpenOnLogin();
            var window = WindowOf(login.Host);
            var report = login.Host.Find("网络系统基础")!.GetComponent<Holdout.Game.Recording.BugReport>()!;
            // Must be set before the button is pressed, so that the bundle goes into the temporary
            // folder.
            report.Sources = new Holdout.Game.Recording.BugBundleSources { DataDirectory = folder, Version = "游戏版本: 6" };
            int asked = 0;
            window.BugReportRequested += () => asked++;

            Press(login.Host, Content + "/底部按钮/生成错误报告");

            Assert.Equal(1, asked);
            Assert.True(window.IsOpen);
            Assert.True(report.Notice!.ActiveInHierarchy);
            Assert.True(DrawnOver(login.Host, NetworkNode.BugReportCanvasName, "设置界面"), "the notice of the report lies under the settings window");
            Assert.NotNull(report.LastPath);
            Assert.Equal(folder, Path.GetDirectoryName(report.LastPath));
            // Declared inside the try, so the archive is closed before the finally block deletes
            // the folder; Windows refuses to delete a file that is open.
            using var zip = System.IO.Compression.ZipFile.OpenRead(report.LastPath!);
            Assert.Contains(zip.Entries, e => e.Name == "version.txt");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Whether the canvas <paramref name="upper"/> is drawn after (over) <paramref name="lower"/>.</summary>
    private static bool DrawnOver(EngineHost host, string upper, string lower)
    {
        var order = host.Ui.Canvases.Select(c => c.Node.Name).ToList();
        // IndexOf gives -1 for a missing name. Without the Contains check a missing lower canvas
        // would pass, as 0 > -1; a missing upper one fails by itself, since -1 is greater than no
        // index.
        return order.Contains(lower) && order.IndexOf(upper) > order.IndexOf(lower);
    }

    [Theory]
    [InlineData(NetworkNode.NoticeCanvasName, NetworkNode.SilenceNoticeName)]
    [InlineData(NetworkNode.BugReportCanvasName, NetworkNode.BugReportNoticeName)]
    public void The_network_notices_show_over_the_settings_window_and_under_the_error_window(string canvas, string notice)
    {
        var login = OpenOnLogin();
        var node = login.Host.Find("网络系统基础")!;
        // The notice and the error canvas are switched on by hand, so the test covers the drawing
        // order and not the events that would show them.
        node.FindChild(canvas + "/" + notice)!.SetActive(true);
        node.FindChild(NetworkNode.ErrorCanvasName)!.SetActive(true);
        login.Frame();
        Assert.True(DrawnOver(login.Host, canvas, "设置界面"));
        Assert.True(DrawnOver(login.Host, NetworkNode.ErrorCanvasName, canvas));
    }

    [Fact]
    public void The_play_time_warning_shows_over_the_settings_window_and_the_overlays()
    {
        // Made directly through GameClient, as the test needs the play scene with its overlays and
        // not the login fixture.
        var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 });
        host.Tick(1f / 60f);
        host.Scenes.LoadSceneNow("GameScene");
        host.Tick(1f / 60f);
        // Switched on by hand, so that no play time has to pass before the warning shows.
        host.Find(PlayTimeNoticeBuilder.CanvasName)!.Child(PlayTimeNoticeBuilder.WarningName)!.SetActive(true);
        WindowOf(host).Open();
        host.Tick(1f / 60f);
        Assert.True(DrawnOver(host, PlayTimeNoticeBuilder.CanvasName, "设置界面"));
        Assert.True(DrawnOver(host, PlayTimeNoticeBuilder.CanvasName, OverlayBuilder.CanvasName));
    }

    [Fact]
    public void A_replaced_settings_file_is_shown_in_the_error_window_once()
    {
        string folder = Path.Combine(Path.GetTempPath(), "holdout-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, SettingsFile.FileName);
            // This is not valid JSON, so Load has to fall back to the defaults and remember that
            // it did, for the window to report.
            File.WriteAllText(path, "{ broken");
            var settings = PlayerSettings.Load(path);
            // The loaded settings object is passed to the client and outlives the scenes, so the
            // message has to be used up once shown.
            var host = GameClient.Create(new Log(), new Holdout.Game.Net.ClientSettings { ServerPort = 9 }, playerSettings: settings);
            host.Tick(1f / 60f);
            var message = host.Find("网络系统基础/错误界面/错误窗口/错误信息")!.GetComponent<Text>()!;
            Assert.Contains("已恢复默认设置", message.Content, StringComparison.Ordinal);

            // Back at the login screen again (a second network node built and dropped), it is not shown again.
            host.Find("网络系统基础/错误界面/错误窗口/关闭")!.GetComponent<Button>()!.Press();
            host.Scenes.LoadSceneNow("LoginScene");
            host.Tick(1f / 60f);
            host.Tick(1f / 60f);
            // Find gives null while the error window is hidden, so this shows that it stayed
            // closed through both frames after the reload.
            Assert.Null(host.Find("网络系统基础/错误界面/错误窗口"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
