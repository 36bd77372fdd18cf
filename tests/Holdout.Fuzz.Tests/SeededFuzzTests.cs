/*
 * Runs each fuzz target from a fixed seed and fails on a broken invariant, a hang or a run too
 * short to mean anything. The seed fixes the order of inputs, while the time budget lets a slower
 * machine get through fewer of them.
 */
namespace Holdout.Fuzz.Tests;

/// <summary>
/// The seeded random mode of every fuzz target, a couple of seconds each: the same inputs in the same
/// order on every run, so a failure here names an input that fails again.
/// </summary>
public sealed class SeededFuzzTests
{
    private const int Seed = 20261223;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(1.5);

    [Theory]
    [InlineData("server-frames")]
    [InlineData("client-frames")]
    [InlineData("decoders")]
    public void A_seeded_run_breaks_no_invariant(string name)
    {
        var target = Targets.Find(name)!;
        var result = RandomCampaign.Run(target, Seed, Budget, maxInputs: 400_000, maxFailures: 1);
        Assert.True(result.Failures.Count == 0, Describe(result));
        // Guards against an empty pass: without it, a run that tried almost nothing would show no
        // failures.
        Assert.True(result.Inputs > 100, result.ToString());
        Assert.Equal(0, result.Hangs);
    }

    [Fact]
    public void A_seeded_run_of_the_dispatcher_leaves_the_client_connected_and_its_frames_running()
    {
        // One rig serves the whole run, so a lost connection carries over from one input to the
        // next.
        using var rig = new PlaySceneRig();
        var target = new Targets.Entry("dispatch", input => DispatchTarget.Run(rig, input), InputGenerators.DispatchInput);
        var result = RandomCampaign.Run(target, Seed, TimeSpan.FromSeconds(2), maxInputs: 20_000, maxFailures: 1);
        Assert.True(result.Failures.Count == 0, Describe(result));
        Assert.True(result.Inputs > 100, result.ToString());
        Assert.Equal(0, result.Hangs);
    }

    [Fact]
    public void The_same_seed_makes_the_same_inputs()
    {
        foreach (var target in Targets.All)
        {
            // Equal seeds give equal draws, so a generator that takes randomness from anywhere
            // else makes the pair differ.
            var a = new Random(7);
            var b = new Random(7);
            for (int i = 0; i < 50; i++) Assert.Equal(target.Generate(a), target.Generate(b));
        }
    }

    private static string Describe(RandomCampaign.Result result)
    {
        // Callers build this message even when the assertion passes, so the empty list must be
        // handled before indexing.
        if (result.Failures.Count == 0) return result.ToString();
        var f = result.Failures[0];
        return $"{result}\ninput {f.Index}: {Convert.ToHexString(f.Input)}\n{f.Error}";
    }
}
