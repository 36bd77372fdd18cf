using System.Collections.Immutable;
using System.Numerics;
using Holdout.Engine.Input;

namespace Holdout.Game.Settings;

/// <summary>
/// Which keys (up to <see cref="KeysPerAction"/>) and which gamepad button do each <see cref="GameAction"/>:
/// the one table the game's input code asks instead of naming keys. Lookups index arrays and allocate
/// nothing. Binding a key or button that another action holds swaps the two: the other action takes the
/// one this action gives up, so no action is left unbound by accident. Esc (the back key, which also
/// cancels a rebinding) and F12 (the bug report) are reserved and cannot be bound.
/// </summary>
public sealed class ActionMap
{
    public const int KeysPerAction = 2;

    private static readonly int Count = Enum.GetValues<GameAction>().Length;

    private readonly Key?[] keys = new Key?[Count * KeysPerAction];
    private readonly GamepadButton?[] pads = new GamepadButton?[Count];

    public ActionMap() => ResetToDefaults();

    /// <summary>The keys no action can take.</summary>
    public static bool IsReserved(Key key) => key is Key.Escape or Key.F12;

    /// <summary>While set (the settings window has the keyboard) no action is held or pressed and nothing steers.</summary>
    public bool Suspended { get; set; }

    /// <summary>Bumped by every change, so a view of the bindings knows when to show them again.</summary>
    public int Revision { get; private set; }

    public Key? KeyOf(GameAction action, int slot) => InRange(action) && (uint)slot < KeysPerAction ? keys[Index(action, slot)] : null;

    public GamepadButton? PadOf(GameAction action) => InRange(action) ? pads[(int)action] : null;

    /// <summary>Whether one of the action's keys or its pad button is down.</summary>
    public bool IsHeld(InputState input, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Suspended || !InRange(action)) return false;
        int at = Index(action, 0);
        for (int i = 0; i < KeysPerAction; i++)
            if (keys[at + i] is { } key && input.IsKeyHeld(key)) return true;
        return pads[(int)action] is { } pad && input.IsPadHeld(pad);
    }

    /// <summary>Whether one of the action's keys or its pad button went down this frame.</summary>
    public bool WasPressed(InputState input, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Suspended || !InRange(action)) return false;
        int at = Index(action, 0);
        for (int i = 0; i < KeysPerAction; i++)
            if (keys[at + i] is { } key && input.WasKeyPressed(key)) return true;
        return pads[(int)action] is { } pad && input.WasPadPressed(pad);
    }

    /// <summary>The walking direction from the four walk actions and the pad's stick, y forward, no longer than 1.</summary>
    public Vector2 Steering(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (Suspended) return Vector2.Zero;
        float x = 0f, y = 0f;
        if (IsHeld(input, GameAction.WalkRight)) x += 1f;
        if (IsHeld(input, GameAction.WalkLeft)) x -= 1f;
        if (IsHeld(input, GameAction.WalkForward)) y += 1f;
        if (IsHeld(input, GameAction.WalkBack)) y -= 1f;
        var v = new Vector2(x, y) + input.PadStick;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    /// <summary>
    /// Binds a key to one of the action's slots. Returns false for a reserved key or the back action (whose
    /// key is Esc); otherwise <paramref name="swappedWith"/> names the action that held the key, which now
    /// has this slot's former key in its place (or nothing, if the slot was empty).
    /// </summary>
    public bool BindKey(GameAction action, int slot, Key key, out GameAction? swappedWith)
    {
        swappedWith = null;
        if (!InRange(action) || (uint)slot >= KeysPerAction || IsReserved(key) || action == GameAction.Back) return false;
        int target = Index(action, slot);
        var former = keys[target];
        if (former == key) return true;
        for (int i = 0; i < keys.Length; i++)
        {
            if (i == target || keys[i] != key) continue;
            var holder = (GameAction)(i / KeysPerAction);
            // Within one action the two slots change places.
            keys[i] = former;
            if (holder != action) swappedWith = holder;
        }
        keys[target] = key;
        Revision++;
        return true;
    }

    /// <summary>Binds a pad button to the action; the action that held it takes this action's former button.</summary>
    public bool BindPad(GameAction action, GamepadButton button, out GameAction? swappedWith)
    {
        swappedWith = null;
        if (!InRange(action) || !Enum.IsDefined(button)) return false;
        var former = pads[(int)action];
        if (former == button) return true;
        for (int i = 0; i < pads.Length; i++)
        {
            if (i == (int)action || pads[i] != button) continue;
            pads[i] = former;
            swappedWith = (GameAction)i;
        }
        pads[(int)action] = button;
        Revision++;
        return true;
    }

    public void ClearKey(GameAction action, int slot)
    {
        if (!InRange(action) || (uint)slot >= KeysPerAction || action == GameAction.Back) return;
        keys[Index(action, slot)] = null;
        Revision++;
    }

    public void ClearPad(GameAction action)
    {
        if (!InRange(action)) return;
        pads[(int)action] = null;
        Revision++;
    }

    public void ResetToDefaults()
    {
        Array.Clear(keys);
        Array.Clear(pads);
        foreach (var (action, first, second, pad) in Defaults)
        {
            keys[Index(action, 0)] = first;
            keys[Index(action, 1)] = second;
            pads[(int)action] = pad;
        }
        Revision++;
    }

    // ---- the settings file's form -----------------------------------------------------------

    /// <summary>The bindings by action name, as the settings file keeps them.</summary>
    public IReadOnlyDictionary<string, BindingSettings> ToSettings()
    {
        var all = new SortedDictionary<string, BindingSettings>(StringComparer.Ordinal);
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var names = new List<string>(KeysPerAction);
            for (int i = 0; i < KeysPerAction; i++)
                if (KeyOf(action, i) is { } key) names.Add(key.ToString());
            all[action.ToString()] = new BindingSettings { Keys = names, Pad = PadOf(action)?.ToString() };
        }
        return all;
    }

    /// <summary>
    /// Takes the bindings a settings file names; actions it does not name keep their defaults (less any key
    /// or button a named action took). Unknown actions, keys and buttons, reserved keys and a key named
    /// twice are skipped and reported in <paramref name="problems"/>.
    /// </summary>
    public void Apply(IReadOnlyDictionary<string, BindingSettings>? bindings, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        ResetToDefaults();
        if (bindings == null) return;
        var named = new List<(GameAction Action, BindingSettings Binding)>();
        foreach (var (name, binding) in bindings)
        {
            if (!Enum.TryParse<GameAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || binding == null)
            {
                problems.Add($"未知的操作: {name}");
                continue;
            }
            named.Add((action, binding));
            if (action != GameAction.Back)
                for (int i = 0; i < KeysPerAction; i++) keys[Index(action, i)] = null;
            pads[(int)action] = null;
        }
        var taken = new bool[Count];
        foreach (var (action, _) in named) taken[(int)action] = true;
        foreach (var (action, binding) in named)
        {
            int slot = 0;
            foreach (var keyName in action == GameAction.Back ? [] : binding.Keys ?? [])
            {
                if (slot >= KeysPerAction) break;
                if (!Enum.TryParse<Key>(keyName, ignoreCase: false, out var key) || !Enum.IsDefined(key) || IsReserved(key) || !Take(keys, key, taken, KeysPerAction))
                {
                    problems.Add($"{action} 的按键无效或重复: {keyName}");
                    continue;
                }
                keys[Index(action, slot++)] = key;
            }
            if (binding.Pad == null) continue;
            if (!Enum.TryParse<GamepadButton>(binding.Pad, ignoreCase: false, out var pad) || !Enum.IsDefined(pad) || !Take(pads, pad, taken, 1))
                problems.Add($"{action} 的手柄按键无效或重复: {binding.Pad}");
            else pads[(int)action] = pad;
        }
        Revision++;
    }

    /// <summary>Frees a key or button from an action the file did not name; false when a named action already has it.</summary>
    private static bool Take<T>(T?[] table, T value, bool[] named, int perAction)
        where T : struct, Enum
    {
        for (int i = 0; i < table.Length; i++)
        {
            if (table[i] is not { } held || !EqualityComparer<T>.Default.Equals(held, value)) continue;
            if (named[i / perAction]) return false;
            table[i] = null;
        }
        return true;
    }

    private static bool InRange(GameAction action) => (uint)action < (uint)Count;

    private static int Index(GameAction action, int slot) => (int)action * KeysPerAction + slot;

    private static readonly ImmutableArray<(GameAction Action, Key? First, Key? Second, GamepadButton? Pad)> Defaults =
    [
        (GameAction.WalkForward, Key.W, Key.Up, GamepadButton.DPadUp),
        (GameAction.WalkBack, Key.S, Key.Down, GamepadButton.DPadDown),
        (GameAction.WalkLeft, Key.A, Key.Left, GamepadButton.DPadLeft),
        (GameAction.WalkRight, Key.D, Key.Right, GamepadButton.DPadRight),
        (GameAction.Fire, Key.Space, null, GamepadButton.RightTrigger),
        (GameAction.Slot1, Key.D1, null, null),
        (GameAction.Slot2, Key.D2, null, null),
        (GameAction.Slot3, Key.D3, null, null),
        (GameAction.PreviousSlot, Key.Q, null, GamepadButton.LeftShoulder),
        (GameAction.NextSlot, Key.E, null, GamepadButton.RightShoulder),
        (GameAction.Use, Key.G, null, GamepadButton.A),
        (GameAction.Build, Key.B, null, GamepadButton.Y),
        (GameAction.Rotate, Key.R, null, GamepadButton.X),
        (GameAction.Flashlight, Key.F, null, GamepadButton.LeftTrigger),
        (GameAction.Chat, Key.Enter, null, null),
        (GameAction.Map, Key.M, null, GamepadButton.Back),
        (GameAction.Attributes, Key.C, null, null),
        (GameAction.Bag, Key.I, null, null),
        (GameAction.Stats, Key.F3, null, null),
        (GameAction.Inspector, Key.F4, null, null),
        (GameAction.Back, Key.Escape, null, GamepadButton.B),
    ];
}
