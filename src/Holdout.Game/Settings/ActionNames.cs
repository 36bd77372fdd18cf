using System.Collections.Immutable;
namespace Holdout.Game.Settings;

/// <summary>The actions' names as the bindings window shows them, and the keys' and buttons' captions.</summary>
public static class ActionNames
{
    private static readonly ImmutableArray<string> Names =
    [
        "向前走", "向后走", "向左走", "向右走", "开火", "武器槽 1", "武器槽 2", "近战武器", "上一把武器", "下一把武器",
        "使用建筑", "建造", "旋转建筑", "手电筒", "聊天", "小地图", "属性", "背包", "统计信息", "协议检查", "返回",
    ];

    public static string Of(GameAction action) => (uint)action < (uint)Names.Length ? Names[(int)action] : action.ToString();
}
