/*
 * Writes lines through a Log into a LogFile in a temporary folder and reads the file back. A
 * LogFile receives lines only after Attach, and its verbose flag decides whether the log builds
 * debug lines at all. Most tests dispose the file before reading, because only closing it
 * guarantees that every line is on disk; error lines must get there sooner.
 */
using Holdout.Engine.Diagnostics;

namespace Holdout.Desktop.Tests;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and Dispose removes
    /// only that one.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), $"holdout-log-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    private string[] Written() => File.ReadAllLines(Path.Combine(directory, "holdout.log"));

    [Fact]
    public void Without_verbose_the_file_takes_errors_and_info_lines_only_and_debug_lines_are_not_built()
    {
        var log = new Log();
        using (var file = new LogFile(verbose: false, directory))
        {
            file.Attach(log);
            Assert.False(log.IsDebugEnabled);
            log.Debug("收到头消息: 100数据大小：12");
            log.Info("本机端口 6667 已有平台服务，加入已在运行的服务器");
            log.Error("发送错误1");
        }
        var lines = Written();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[信息\] 本机端口 6667 已有平台服务，加入已在运行的服务器$", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[错误\] 发送错误1$", lines[1]);
    }

    [Fact]
    public void With_verbose_every_line_from_every_thread_is_on_disk_in_order_once_the_file_is_closed()
    {
        var log = new Log();
        using (var file = new LogFile(verbose: true, directory))
        {
            file.Attach(log);
            Assert.True(log.IsDebugEnabled);
            Parallel.For(0, 4, t =>
            {
                for (int i = 0; i < 500; i++) log.Debug($"线程 {t} 行 {i}");
            });
            log.Error("最后");
        }
        var lines = Written();
        // Four threads of 500 debug lines and the final error: 4 × 500 + 1.
        Assert.Equal(2001, lines.Length);
        Assert.EndsWith("[错误] 最后", lines[^1]);
        for (int t = 0; t < 4; t++)
        {
            var mine = lines.Where(l => l.Contains($"[调试] 线程 {t} 行 ", StringComparison.Ordinal)).ToList();
            // Threads may interleave, so order is checked within each thread. The first "] "
            // closes the level tag; cutting two characters past its start leaves the bare message.
            Assert.Equal(Enumerable.Range(0, 500).Select(i => $"线程 {t} 行 {i}"), mine.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        }
    }

    [Fact]
    public void An_error_line_is_on_disk_before_the_file_is_closed()
    {
        var log = new Log();
        using var file = new LogFile(verbose: false, directory);
        file.Attach(log);
        var written = new ManualResetEventSlim();
        // The watcher needs an existing folder, which the LogFile has made by now, and must be
        // listening before the error is logged or the change could be missed.
        using var watcher = new FileSystemWatcher(directory, "holdout.log") { NotifyFilter = NotifyFilters.Size | NotifyFilters.LastWrite, EnableRaisingEvents = true };
        watcher.Changed += (_, _) => written.Set();
        log.Error("连接断开");
        Assert.True(written.Wait(TimeSpan.FromSeconds(5)), "the error line was never flushed");
        // The log still has the file open for writing, so the reader has to share write access or
        // opening fails on Windows.
        using var reader = new StreamReader(new FileStream(file.Path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.EndsWith("[错误] 连接断开", reader.ReadToEnd().TrimEnd());
    }

    [Fact]
    public void A_new_data_folder_is_the_users_alone()
    {
        // Windows has no Unix file modes, and asking for one there throws.
        if (OperatingSystem.IsWindows()) return;
        using (new LogFile(verbose: false, directory)) { }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
    }
}
