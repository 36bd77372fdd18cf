namespace Holdout.Fuzz;

/// <summary>The fuzz targets by name, each with a generator of inputs for the seeded random mode.</summary>
public static class Targets
{
    public sealed record Entry(string Name, FuzzTarget Run, Func<Random, byte[]> Generate);

    public static IReadOnlyList<Entry> All { get; } =
    [
        new("server-frames", FrameCutterTargets.ServerFrames, InputGenerators.ServerStream),
        new("client-frames", FrameCutterTargets.ClientFrames, InputGenerators.ClientStream),
        new("decoders", DecoderTargets.Decoders, InputGenerators.DecoderInput),
        new("dispatch", DispatchTarget.Dispatch, InputGenerators.DispatchInput),
    ];

    public static Entry? Find(string name) => All.FirstOrDefault(t => t.Name == name);
}
