using BenchmarkDotNet.Attributes;
using Holdout.Engine.Input;
using Holdout.Game.Settings;

namespace Holdout.Benchmarks;

/// <summary>
/// What the action map costs a frame: every action asked once whether it is held and whether it was
/// pressed, and the steering from the walk keys and the pad's stick, as the game's input code asks them.
/// </summary>
[MemoryDiagnoser]
public class ActionMapBenchmarks
{
    private readonly ActionMap map = new();
    private readonly InputState input = new();

    [GlobalSetup]
    public void Setup()
    {
        input.KeyDown(Key.W);
        input.KeyDown(Key.Space);
        input.PadButtonDown(GamepadButton.RightShoulder);
        input.PadStick = new System.Numerics.Vector2(0.3f, 0.4f);
    }

    [Benchmark]
    public int EveryActionAndTheSteering()
    {
        int n = 0;
        for (int a = 0; a <= (int)GameAction.Back; a++)
        {
            if (map.IsHeld(input, (GameAction)a)) n++;
            if (map.WasPressed(input, (GameAction)a)) n++;
        }
        return n + (map.Steering(input).Y > 0 ? 1 : 0);
    }
}
