using Holdout.Engine.UI;
using Holdout.Game.Enemies;

namespace Holdout.Game.UI;

/// <summary>A zombie's floating bar: its name and health from the roster while shown (for a few seconds after each hit).</summary>
public sealed class EnemyUI : InfoBar
{
#pragma warning disable CA1051 // scene-wired
    public Text? enemynametext;
#pragma warning restore CA1051

    protected override void Update()
    {
        CountDown();
        if (!UIState || !EnemySystem.EnemyList.TryGetValue(ID, out var enemy)) return;
        FaceTheCamera();
        Show(enemy.HP, enemy.MaxHP, enemy.nick, enemynametext);
    }
}
