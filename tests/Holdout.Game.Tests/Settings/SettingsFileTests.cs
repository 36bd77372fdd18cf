/*
 * Checks the path from PlayerSettings to the file and back, including files that are missing,
 * damaged, from another version or holding bad values. Load reads the file, or falls back to
 * defaults, and keeps any problem until it is asked for; Update writes the file. A file that
 * cannot be used is set aside and replaced as a whole, while a readable one has its bad values
 * mended one by one. Each test works in a temporary folder of its own, which Dispose removes.
 */
using Holdout.Engine.Diagnostics;
using Holdout.Engine.Input;
using Holdout.Game.Settings;

namespace Holdout.Game.Tests.Settings;

/// <summary>settings.json: what is saved comes back, and a file that cannot be used gives way to the defaults, reported once.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests and leftover runs from sharing a file. The folder is not created
    /// here, so a test that writes the file itself must create it first.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "holdout-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(folder, SettingsFile.FileName);

    public void Dispose()
    {
        // A test that saves nothing leaves no folder behind, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Every_setting_saved_comes_back_from_the_file_at_the_next_start()
    {
        var first = PlayerSettings.Load(FilePath);
        first.Actions.BindKey(GameAction.Fire, 0, Key.J, out _);
        first.Actions.BindPad(GameAction.Fire, GamepadButton.A, out _);
        // WalkForward has a second default key. Clearing it checks that an emptied slot is stored
        // as empty and not refilled from the defaults at the next load.
        first.Actions.ClearKey(GameAction.WalkForward, 1);
        first.Update(first.Current with
        {
            Display = new DisplaySettings { Width = 1920, Height = 1080, Mode = WindowMode.Borderless, VSync = false, MaxFrameRate = 144, UiScale = 1.25f },
            Audio = new AudioSettings { Master = 0.4f, Effects = 0.7f },
            Input = new InputSettings { StickSensitivity = 1.5f },
        });

        // A second Load from the same path stands for the next start; it shares nothing with the
        // first object but the file.
        var again = PlayerSettings.Load(FilePath);
        Assert.Null(again.TakeStartupProblem());
        Assert.Equal(first.Current.Display, again.Current.Display);
        Assert.Equal(first.Current.Audio, again.Current.Audio);
        Assert.Equal(1.5f, again.Current.Input.StickSensitivity);
        Assert.Equal(Key.J, again.Actions.KeyOf(GameAction.Fire, 0));
        Assert.Equal(GamepadButton.A, again.Actions.PadOf(GameAction.Fire));
        // A's old holder (use) took the fire action's former button in the swap, and that survives too.
        Assert.Equal(GamepadButton.RightTrigger, again.Actions.PadOf(GameAction.Use));
        Assert.Null(again.Actions.KeyOf(GameAction.WalkForward, 1));
        Assert.Equal(Key.W, again.Actions.KeyOf(GameAction.WalkForward, 0));
    }

    [Fact]
    public void The_file_is_readable_json_with_its_version_and_names_for_modes_and_keys()
    {
        var settings = PlayerSettings.Load(FilePath);
        // Update is what writes the file, so it must come before the text is read.
        settings.Update(settings.Current with { Display = settings.Current.Display with { Mode = WindowMode.Fullscreen } });
        var text = File.ReadAllText(FilePath);
        Assert.Contains("\"version\": 1", text, StringComparison.Ordinal);
        Assert.Contains("\"mode\": \"fullscreen\"", text, StringComparison.Ordinal);
        Assert.Contains("\"vsync\": true", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Gain", text, StringComparison.Ordinal);
        Assert.Contains("\"Fire\": {", text, StringComparison.Ordinal);
        Assert.Contains("\"Space\"", text, StringComparison.Ordinal);
        Assert.Contains("\"pad\": \"RightTrigger\"", text, StringComparison.Ordinal);
        // A line break shows that the JSON is laid out over several lines for a person to read.
        Assert.Contains('\n', text);
    }

    [Fact]
    public void Without_a_file_the_defaults_given_apply_and_nothing_is_reported_or_written()
    {
        // The frame cap of 30 comes from the defaults passed in, and a missing file is an ordinary
        // first start: it is no problem to report, and loading alone must not create it.
        var settings = PlayerSettings.Load(FilePath, new UserSettings { Display = new DisplaySettings { MaxFrameRate = 30 } });
        Assert.Equal(30, settings.Current.Display.MaxFrameRate);
        Assert.Null(settings.TakeStartupProblem());
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// Each row pairs a file's content with a piece of the expected message. Version 1 is the one
    /// accepted here: 0, 2 and 7 are refused by number, and a version that is absent or written as
    /// a string counts as missing. The name is matched whatever its case, as "Version" shows. A
    /// wrong type or unknown mode makes the file damaged, and a section set to null makes it
    /// incomplete.
    /// </summary>
    [Theory]
    [InlineData("not json at all {", "已损坏")]
    [InlineData("", "已损坏")]
    [InlineData("[1, 2, 3]", "缺少版本号")]
    [InlineData("{\"display\": {\"width\": 1920}}", "缺少版本号")]
    [InlineData("{\"version\": 0, \"display\": {\"width\": 1920}}", "版本 (0)")]
    [InlineData("{\"version\": 7}", "版本 (7)")]
    [InlineData("{\"Version\": 2}", "版本 (2)")]
    [InlineData("{\"version\": \"1\"}", "缺少版本号")]
    [InlineData("{\"version\": 1, \"display\": {\"width\": \"wide\"}}", "已损坏")]
    [InlineData("{\"version\": 1, \"display\": {\"mode\": \"sideways\"}}", "已损坏")]
    [InlineData("{\"version\": 1, \"display\": null}", "不完整")]
    [InlineData("{\"version\": 1, \"input\": {\"bindings\": {\"Fire\": {\"keys\": [5]}}}}", "已损坏")]
    [InlineData("{\"version\": 1, \"input\": {\"bindings\": null}}", "不完整")]
    public void A_broken_or_old_file_is_replaced_by_the_defaults_and_reported_once(string content, string reason)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);
        var log = new Log();
        var errors = new List<string>();
        log.AddListener((_, line) => errors.Add(line), LogLevel.Error);

        var settings = PlayerSettings.Load(FilePath);
        // The log is attached only after loading, so the error has to be kept by the settings
        // until then.
        settings.LogTo(log);

        // Nothing is salvaged from a refused file: the rows that ask for a width of 1920 end at
        // the defaults too.
        Assert.Equal(new DisplaySettings(), settings.Current.Display);
        Assert.Equal(Key.Space, settings.Actions.KeyOf(GameAction.Fire, 0));
        var problem = settings.TakeStartupProblem();
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // On screen in the player's language only: the parser's own words go to the log.
        Assert.DoesNotMatch("[A-Za-z]", problem);
        // Taking the problem clears it, so a second caller gets null and the player is told once.
        Assert.Null(settings.TakeStartupProblem());
        var logged = Assert.Single(errors);
        Assert.Contains(problem, logged, StringComparison.Ordinal);
        Assert.Contains(FilePath, logged, StringComparison.Ordinal);

        // The old file is kept aside, and the new one is whole: the next start reports nothing.
        Assert.Equal(content, File.ReadAllText(FilePath + ".old"));
        var next = PlayerSettings.Load(FilePath);
        Assert.Null(next.TakeStartupProblem());
    }

    [Fact]
    public void No_mangling_of_a_good_file_makes_loading_throw()
    {
        var good = PlayerSettings.Load(FilePath);
        // Saving unchanged settings is enough to put a valid file on disk, which is then the text
        // to be mangled.
        good.Update(good.Current);
        string text = File.ReadAllText(FilePath);
        // Mostly JSON punctuation, digits and the letters of its literals, with a backslash and a
        // non-ASCII letter, so that an edit often leaves something close to valid.
        const string Pieces = "{}[]\",:0-1.5e9 nulltruefalse\\\u00e9";
        // The fixed seed makes a failing round come up again on the next run.
        var random = new Random(20261223);
        for (int i = 0; i < 400; i++)
        {
            var mangled = new System.Text.StringBuilder(text);
            // One to three edits, as the upper bound of Next is exclusive.
            for (int edits = random.Next(1, 4); edits > 0; edits--)
            {
                int at = random.Next(mangled.Length);
                switch (random.Next(3))
                {
                    // Removes up to 11 characters, cut short near the end because Remove throws
                    // when the range runs past the text.
                    case 0: mangled.Remove(at, Math.Min(random.Next(1, 12), mangled.Length - at)); break;
                    case 1: mangled.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                    default: mangled[at] = Pieces[random.Next(Pieces.Length)]; break;
                }
            }
            File.WriteAllText(FilePath, mangled.ToString());
            // The result may be the saved values, mended ones or defaults; the round only demands
            // that nothing throws and the settings are complete.
            var loaded = PlayerSettings.Load(FilePath);
            Assert.NotNull(loaded.Current.Display);
            Assert.NotNull(loaded.Current.Audio);
            Assert.Equal(Key.Escape, loaded.Actions.KeyOf(GameAction.Back, 0));
        }
    }

    [Fact]
    public void Values_out_of_range_and_unknown_bindings_are_mended_and_logged_but_the_rest_is_kept()
    {
        Directory.CreateDirectory(folder);
        // The version and the structure are valid, so this file is mended and not replaced. The
        // faults are numbers outside their ranges, a reserved key, unknown key, pad and action
        // names, and one key given to two actions.
        File.WriteAllText(FilePath, """
            {
              "version": 1,
              "display": { "width": 20, "height": 99999, "uiScale": 9, "maxFrameRate": -5 },
              "audio": { "master": 3, "effects": -1 },
              "input": {
                "stickSensitivity": 0,
                "bindings": {
                  "Fire": { "keys": ["K", "Escape", "NoSuchKey"], "pad": "Z" },
                  "Jump": { "keys": ["J"] },
                  "Flashlight": { "keys": ["K"] }
                }
              }
            }
            """);
        var log = new Log();
        var errors = new List<string>();
        log.AddListener((_, line) => errors.Add(line), LogLevel.Error);
        var settings = PlayerSettings.Load(FilePath);
        settings.LogTo(log);

        // Mended values go to the log only; the player sees no startup message for them.
        Assert.Null(settings.TakeStartupProblem());
        var d = settings.Current.Display;
        // Each value goes to the nearest limit: width 20 up to the minimum, height 99999 down to
        // the maximum, scale 9 to 1.5 and the frame cap -5 to 0.
        Assert.Equal((DisplaySettings.MinWidth, DisplaySettings.MaxSide, 1.5f, 0), (d.Width, d.Height, d.UiScale, d.MaxFrameRate));
        Assert.Equal((1f, 0f), (settings.Current.Audio.Master, settings.Current.Audio.Effects));
        Assert.Equal(0.5f, settings.Current.Input.StickSensitivity);
        Assert.Equal(Key.K, settings.Actions.KeyOf(GameAction.Fire, 0));
        // Escape is reserved and NoSuchKey is unknown, so neither fills the second slot.
        Assert.Null(settings.Actions.KeyOf(GameAction.Fire, 1));
        // An unknown pad name leaves the action without a button; the default is not put back.
        Assert.Null(settings.Actions.PadOf(GameAction.Fire));
        // K was named twice: the first action keeps it and the second is left without.
        Assert.Null(settings.Actions.KeyOf(GameAction.Flashlight, 0));
        // Twelve entries in the file are bad, yet five lines are expected, so a fault does not
        // always get a line of its own. A change in how they are grouped shows up here.
        Assert.Equal(5, errors.Count);
        Assert.Contains(errors, e => e.Contains("Jump", StringComparison.Ordinal));
    }
}
