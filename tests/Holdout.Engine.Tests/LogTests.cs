/*
 * Checks that `Log` hands each listener only the levels it asked for, and that debug lines cost
 * nothing while no listener wants them. `Counted` goes into interpolated messages as a probe: its
 * counter shows whether the text was ever built.
 */
using Holdout.Engine.Diagnostics;

namespace Holdout.Engine.Tests;

public class LogTests
{
    /// <summary>Counts how often it is formatted.</summary>
    private sealed class Counted : IFormattable
    {
        /// <summary>
        /// Goes up once per formatting, as string interpolation calls `IFormattable.ToString` on
        /// such a value.
        /// </summary>
        public int Formatted;

        public string ToString(string? format, IFormatProvider? formatProvider)
        {
            Formatted++;
            return "x";
        }
    }

    [Fact]
    public void Each_listener_gets_the_levels_it_asked_for()
    {
        var log = new Log();
        var all = new List<string>();
        var errors = new List<string>();
        log.AddListener((level, line) => all.Add($"{level}:{line}"));
        log.AddListener((level, line) => errors.Add($"{level}:{line}"), LogLevel.Error);

        log.Debug("一");
        log.Debug($"二 {2}");
        log.Error("三");

        Assert.Equal(["Debug:一", "Debug:二 2", "Error:三"], all);
        Assert.Equal(["Error:三"], errors);
    }

    [Fact]
    public void With_only_error_listeners_debug_lines_are_not_built_nor_allocated()
    {
        var log = new Log();
        var lines = new List<string>();
        log.AddListener((_, line) => lines.Add(line), LogLevel.Error);
        Assert.False(log.IsDebugEnabled);
        var part = new Counted();
        int head = 12, size = 300;
        // A first call outside the measurement, so that one-time set-up costs are not counted
        // below.
        log.Debug($"收到头消息: {head}数据大小：{size}");

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Boxing `head` or `size` would already show up as bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) log.Debug($"收到头消息: {head}数据大小：{size} {part}");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, part.Formatted);
        Assert.Empty(lines);
    }

    [Fact]
    public void A_debug_listener_switches_debug_lines_on_and_removing_it_switches_them_off()
    {
        var log = new Log();
        var part = new Counted();
        var lines = new List<string>();
        void Listener(LogLevel level, string line) => lines.Add(line);

        log.AddListener(Listener);
        Assert.True(log.IsDebugEnabled);
        log.Debug($"a {part}");
        // The method name makes a new delegate here, but it equals the one added because target
        // and method are the same, so the listener is found.
        log.RemoveListener(Listener);
        Assert.False(log.IsDebugEnabled);
        log.Debug($"b {part}");

        Assert.Equal(["a x"], lines);
        Assert.Equal(1, part.Formatted);
    }
}
