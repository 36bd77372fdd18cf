using System.Diagnostics;

namespace Holdout.Fuzz;

/// <summary>
/// The seeded random mode: inputs from a target's generator, run until a time or count limit. The same
/// seed gives the same inputs in the same order, so a failure names the input that can be run again.
/// </summary>
public static class RandomCampaign
{
    /// <summary>An input that took this long counts as a hang.</summary>
    public static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(2);

    public sealed record Failure(int Index, byte[] Input, Exception Error);

    public sealed record Result(string Target, int Seed, long Inputs, TimeSpan Elapsed, TimeSpan Slowest, List<Failure> Failures, long Hangs)
    {
        public override string ToString() =>
            $"{Target}: seed {Seed}, {Inputs} inputs in {Elapsed.TotalSeconds:F1} s, slowest {Slowest.TotalMilliseconds:F1} ms, {Failures.Count} failures, {Hangs} hangs";
    }

    public static Result Run(Targets.Entry target, int seed, TimeSpan budget, long maxInputs = long.MaxValue, int maxFailures = 5)
    {
        ArgumentNullException.ThrowIfNull(target);
        var random = new Random(seed);
        var failures = new List<Failure>();
        var total = Stopwatch.StartNew();
        var one = new Stopwatch();
        var slowest = TimeSpan.Zero;
        long inputs = 0, hangs = 0;
        while (inputs < maxInputs && total.Elapsed < budget && failures.Count < maxFailures)
        {
            var input = target.Generate(random);
            one.Restart();
            try
            {
                target.Run(input);
            }
            catch (Exception ex)
            {
                failures.Add(new Failure((int)inputs, input, ex));
            }
            one.Stop();
            if (one.Elapsed > slowest) slowest = one.Elapsed;
            if (one.Elapsed > HangAfter) hangs++;
            inputs++;
        }
        return new Result(target.Name, seed, inputs, total.Elapsed, slowest, failures, hangs);
    }
}
