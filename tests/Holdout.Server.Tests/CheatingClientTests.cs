using System.Reflection;

namespace Holdout.Server.Tests;

/// <summary>
/// What a modified client tries, a row each, on a hand-stepped world whose clock the row moves: every one
/// must get nowhere. The rows stand beside the rules they try, in the partial files
/// <c>CheatingClientTests.*.cs</c>, each a table of <see cref="Cheat"/>s (an internal static field, which
/// only this class reads), gathered here into one theory.
/// </summary>
public sealed partial class CheatingClientTests
{
    /// <summary>One row: its name, the world's settings, and the attempt, which asserts that it got nowhere.</summary>
    internal sealed record Cheat(string Name, Action<ManualWorld> Attempt, ServerSettings? Settings = null, bool Zombies = false);

    public static TheoryData<string> Names => [.. Rows.Value.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Gets_nowhere(string name)
    {
        var cheat = Rows.Value[name];
        await using var world = new ManualWorld(cheat.Settings, cheat.Zombies);
        cheat.Attempt(world);
    }

    /// <summary>
    /// Every table of the partial files. Gathered on first use, since the order in which the files'
    /// static fields are set is not defined.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Cheat>> Rows = new(() => typeof(CheatingClientTests)
        .GetFields(BindingFlags.Static | BindingFlags.NonPublic)
        .Where(f => f.FieldType == typeof(Cheat[]))
        .SelectMany(f => (Cheat[])f.GetValue(null)!)
        .ToDictionary(c => c.Name, StringComparer.Ordinal));
}
