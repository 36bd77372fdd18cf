using Holdout.Fuzz;

// Holdout.Fuzz list
// Holdout.Fuzz TARGET                          under libFuzzer (the driver sets up the shared memory)
// Holdout.Fuzz TARGET FILE...                  runs saved inputs, for instance a crash libFuzzer wrote
// Holdout.Fuzz TARGET --random SECONDS [SEED]  the seeded random mode, without coverage
// Holdout.Fuzz TARGET --corpus DIR COUNT       writes COUNT generated inputs to start a coverage run from
if (args.Length == 0 || args[0] == "list")
{
    foreach (var t in Targets.All) Console.WriteLine(t.Name);
    return 0;
}
var target = Targets.Find(args[0]);
if (target == null)
{
    Console.Error.WriteLine($"no target '{args[0]}'; the targets are: {string.Join(", ", Targets.All.Select(t => t.Name))}");
    return 2;
}
if (Environment.GetEnvironmentVariable("__LIBFUZZER_SHM_ID") != null)
{
    SharpFuzz.Fuzzer.LibFuzzer.Run(input => target.Run(input));
    return 0;
}
if (args.Length >= 3 && args[1] == "--random")
{
    var seconds = double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    int seed = args.Length >= 4 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : Environment.TickCount;
    var result = RandomCampaign.Run(target, seed, TimeSpan.FromSeconds(seconds), maxFailures: 20);
    Console.WriteLine(result);
    foreach (var f in result.Failures)
        Console.WriteLine($"input {f.Index} ({f.Input.Length} bytes): {Convert.ToHexString(f.Input)}\n  {f.Error}");
    return result.Failures.Count == 0 ? 0 : 1;
}
if (args.Length >= 4 && args[1] == "--corpus")
{
    Directory.CreateDirectory(args[2]);
    var random = new Random(1);
    int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
    for (int i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(args[2], $"seed-{i:D4}"), target.Generate(random));
    return 0;
}
int failed = 0;
foreach (var path in args.Skip(1))
{
    try
    {
        target.Run(File.ReadAllBytes(path));
        Console.WriteLine($"{path}: ok");
    }
    catch (Exception ex)
    {
        failed++;
        Console.WriteLine($"{path}: {ex}");
    }
}
return failed == 0 ? 0 : 1;
