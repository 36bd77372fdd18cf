using System.Globalization;
using System.Text.RegularExpressions;

namespace Holdout.Server.Tests;

/// <summary>
/// A strict reader of the Prometheus text exposition format: every line must be a HELP, a TYPE or a sample
/// of a metric whose TYPE came before it (a histogram's samples end in _bucket, _sum or _count).
/// </summary>
internal sealed partial class Exposition
{
    private readonly Dictionary<string, double> samples = [];
    private readonly Dictionary<string, string> types = [];

    private Exposition(string text)
    {
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        foreach (var line in text[..^1].Split('\n'))
        {
            if (Comment().Match(line) is { Success: true } comment)
            {
                if (comment.Groups["kind"].Value == "TYPE") Assert.True(types.TryAdd(comment.Groups["name"].Value, comment.Groups["rest"].Value), $"TYPE given twice: {line}");
                continue;
            }
            var sample = Sample().Match(line);
            Assert.True(sample.Success, $"not an exposition line: '{line}'");
            string name = sample.Groups["name"].Value;
            Assert.True(TypeOf(name) != null, $"sample before its TYPE: {line}");
            Assert.True(samples.TryAdd(name + sample.Groups["labels"].Value, ParseValue(sample.Groups["value"].Value)), $"sample given twice: {line}");
        }
    }

    public static Exposition Parse(string text) => new(text);

    public IReadOnlyDictionary<string, string> Types => types;

    /// <summary>A sample's value, by its name and labels as written (<c>name{a="b"}</c>); 0 when absent, as an unseen counter is.</summary>
    public double this[string key] => samples.GetValueOrDefault(key);

    public bool Has(string key) => samples.ContainsKey(key);

    /// <summary>A histogram's buckets in the order of their bounds, as (bound, cumulative count).</summary>
    public List<(double Le, double Count)> Buckets(string histogram)
    {
        var buckets = new List<(double, double)>();
        foreach (var (key, value) in samples)
        {
            if (!key.StartsWith(histogram + "_bucket{", StringComparison.Ordinal)) continue;
            var le = Regex.Match(key, "le=\"([^\"]+)\"").Groups[1].Value;
            buckets.Add((ParseValue(le), value));
        }
        buckets.Sort();
        return buckets;
    }

    private string? TypeOf(string name)
    {
        if (types.TryGetValue(name, out var type)) return type;
        foreach (var suffix in (string[])["_bucket", "_sum", "_count"])
            if (name.EndsWith(suffix, StringComparison.Ordinal) && types.GetValueOrDefault(name[..^suffix.Length]) == "histogram") return "histogram";
        return null;
    }

    private static double ParseValue(string text) => text switch
    {
        "+Inf" => double.PositiveInfinity,
        "-Inf" => double.NegativeInfinity,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    [GeneratedRegex("""^# (?<kind>HELP|TYPE) (?<name>[a-zA-Z_:][a-zA-Z0-9_:]*) (?<rest>.*)$""")]
    private static partial Regex Comment();

    [GeneratedRegex("""^(?<name>[a-zA-Z_:][a-zA-Z0-9_:]*)(?<labels>\{([a-zA-Z_][a-zA-Z0-9_]*="(\\[\\"n]|[^"\\\n])*"(,[a-zA-Z_][a-zA-Z0-9_]*="(\\[\\"n]|[^"\\\n])*")*,?)?\})? (?<value>[-+]?(\d+(\.\d*)?|\.\d+)([eE][-+]?\d+)?|[-+]Inf|NaN)( -?\d+)?$""")]
    private static partial Regex Sample();
}
