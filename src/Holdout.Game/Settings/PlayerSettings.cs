using Holdout.Engine.Diagnostics;

namespace Holdout.Game.Settings;

/// <summary>
/// The player's settings while the game runs: the values last saved, the live <see cref="ActionMap"/>,
/// and the file they are kept in. Every change is saved at once and announced by <see cref="Changed"/>,
/// which the window, the audio and the UI follow. A file that could not be used is reported once.
/// </summary>
public sealed class PlayerSettings
{
    private readonly string? path;
    private readonly List<string> pendingLog = [];
    private Log? log;
    private string? startupProblem;

    /// <param name="path">The settings file; null keeps the settings in memory only (tests, tools).</param>
    public PlayerSettings(string? path = null, UserSettings? settings = null)
    {
        this.path = path;
        Current = Sanitise(settings ?? new UserSettings(), out var problems);
        foreach (var problem in problems) Report(problem);
    }

    /// <summary>
    /// The settings in the file at <paramref name="path"/>, or <paramref name="defaults"/> where there is
    /// none yet; an unusable file is set aside and replaced by the defaults, and the reason kept for the
    /// log (<see cref="LogTo"/>) and the screen (<see cref="TakeStartupProblem"/>).
    /// </summary>
    public static PlayerSettings Load(string path, UserSettings? defaults = null)
    {
        var (settings, problem, detail) = SettingsFile.Read(path, defaults);
        var loaded = new PlayerSettings(path, settings);
        if (problem != null)
        {
            loaded.Report(detail == null ? $"{problem} ({path})" : $"{problem}: {detail} ({path})");
            loaded.startupProblem = problem;
            try
            {
                SettingsFile.SetAside(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                loaded.Report($"无法移开损坏的设置文件: {ex.Message}");
            }
            loaded.Save();
        }
        return loaded;
    }

    /// <summary>Where problems go from now on; the ones found before (while loading) are written there first.</summary>
    public void LogTo(Log sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        log = sink;
        foreach (var line in pendingLog) sink.Error(line);
        pendingLog.Clear();
    }

    private void Report(string problem)
    {
        string line = "设置: " + problem;
        if (log != null) log.Error(line);
        else pendingLog.Add(line);
    }

    /// <summary>The file the settings live in, or null when they are kept in memory.</summary>
    public string? FilePath => path;

    public UserSettings Current { get; private set; }

    /// <summary>The size of the display the window is on, when the window has said (it is not saved): the resolutions offered fit it.</summary>
    public (int Width, int Height)? DisplaySize { get; set; }

    public ActionMap Actions { get; } = new();

    /// <summary>Raised after every change, with the settings now in force.</summary>
    public event Action<UserSettings>? Changed;

    /// <summary>What was wrong with the file at start, handed out once so that it is shown once.</summary>
    public string? TakeStartupProblem()
    {
        var problem = startupProblem;
        startupProblem = null;
        return problem;
    }

    /// <summary>Takes new display, audio and sensitivity values (the bindings come from <see cref="Actions"/>), saves and announces them.</summary>
    public void Update(UserSettings next)
    {
        ArgumentNullException.ThrowIfNull(next);
        Current = next with
        {
            Version = UserSettings.CurrentVersion,
            Display = (next.Display ?? new DisplaySettings()).Sanitised(),
            Audio = (next.Audio ?? new AudioSettings()).Sanitised(),
            Input = new InputSettings { StickSensitivity = Sensitivity(next.Input?.StickSensitivity ?? 1f), Bindings = Actions.ToSettings() },
        };
        Save();
        Changed?.Invoke(Current);
    }

    /// <summary>Saves and announces a change made to <see cref="Actions"/>.</summary>
    public void BindingsChanged() => Update(Current);

    /// <summary>Everything back to the defaults, bindings included.</summary>
    public void ResetToDefaults()
    {
        Actions.ResetToDefaults();
        Update(new UserSettings());
    }

    private UserSettings Sanitise(UserSettings settings, out List<string> problems)
    {
        problems = [];
        Actions.Apply(settings.Input?.Bindings, problems);
        return settings with
        {
            Display = (settings.Display ?? new DisplaySettings()).Sanitised(),
            Audio = (settings.Audio ?? new AudioSettings()).Sanitised(),
            Input = new InputSettings { StickSensitivity = Sensitivity(settings.Input?.StickSensitivity ?? 1f), Bindings = Actions.ToSettings() },
        };
    }

    private static float Sensitivity(float v) =>
        float.IsFinite(v) ? Math.Clamp(v, Engine.UI.UiSystem.MinStickSensitivity, Engine.UI.UiSystem.MaxStickSensitivity) : 1f;

    private void Save()
    {
        if (path == null) return;
        try
        {
            SettingsFile.Write(path, Current);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report($"无法保存设置文件 {path}: {ex.Message}");
        }
    }
}
