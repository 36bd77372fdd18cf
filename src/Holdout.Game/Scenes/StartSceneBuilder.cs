/*
 * Fills the given scene with a camera, a canvas showing a centred message, and a node carrying the
 * GameStart component; the builder itself changes no scene and leaves any further step to that
 * component.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Mathematics;
using Holdout.Engine.UI;

namespace Holdout.Game.Scenes;

/// <summary>"Start": the short passage back to a fresh login scene.</summary>
public static class StartSceneBuilder
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Backdrop.MainCamera(scene, new Vector3(0, 1, -10), Vector3.Zero, new Color(0.05f, 0.05f, 0.06f));
        var ui = UiKit.Canvas(scene, SceneNames.Ui);
        scene.CreateNode("GameStart").AddComponent(new Holdout.Game.Accounts.GameStart());
        UiKit.Label(ui, "提示", "正在返回登录界面...", 0.5f, 0.5f, 0, 0, 600, 60, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter);
    }
}
