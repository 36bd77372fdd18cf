using System.Reflection;
using Holdout.Protocol;
using static Holdout.Fuzz.InvariantBrokenException;

namespace Holdout.Fuzz;

/// <summary>
/// The client's dispatcher in the play scene, fed messages of every head at random lengths, one frame
/// after each input. Input: records of a head selector byte, a 16-bit length and that many payload bytes
/// (cut short by the end of the input). A selector past the known heads picks a head no handler owns.
/// </summary>
public static class DispatchTarget
{
    public static IReadOnlyList<int> Heads { get; } = typeof(ServerHead).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(int)).Select(f => (int)f.GetRawConstantValue()!).Distinct().Order().ToList();

    private static PlaySceneRig? rig;
    private static int inputsOnRig;

    /// <summary>The rig is made again now and then, so that what inputs pile up (players, windows) stays bounded.</summary>
    private const int InputsPerRig = 20000;

    public static void Dispatch(ReadOnlySpan<byte> input)
    {
        if (rig == null || ++inputsOnRig > InputsPerRig)
        {
            rig?.Dispose();
            rig = new PlaySceneRig();
            inputsOnRig = 0;
        }
        Run(rig, input);
    }

    /// <summary>Dispatches the input's messages, runs one frame, and checks the client is whole.</summary>
    public static void Run(PlaySceneRig rig, ReadOnlySpan<byte> input)
    {
        ArgumentNullException.ThrowIfNull(rig);
        int faults = rig.ComponentFaults;
        long frames = rig.FramesRun;
        int at = 0;
        while (input.Length - at >= 3)
        {
            int selector = input[at];
            int length = Math.Min(input[at + 1] | input[at + 2] << 8, input.Length - at - 3);
            var payload = input.Slice(at + 3, length).ToArray();
            at += 3 + length;
            int head = selector < Heads.Count ? Heads[selector] : 50000 + selector;
            try
            {
                rig.Online.ParseCommand(head, payload, payload.Length);
            }
            catch (Exception ex)
            {
                throw new InvariantBrokenException($"the handler of head {head} threw on {payload.Length} bytes", ex);
            }
        }
        rig.Frame();
        Require(rig.Connected, "the client is no longer connected");
        Require(rig.FramesRun == frames + 1, "the frame loop did not run");
        Require(rig.ComponentFaults == faults, "a component threw in the frame after the messages");
    }
}
