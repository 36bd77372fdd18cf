using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Players;
using Holdout.Game.Scenes;

namespace Holdout.Game.UI;

/// <summary>Rides above another node (or the local player), raised by <see cref="AddY"/>; stays put while there is nothing to follow.</summary>
public sealed class FollowOBJ : Component
{
#pragma warning disable CA1051 // scene-wired
    public Node? Follow_obj;
    public bool FollowMyPlayer;
    public float AddY;
#pragma warning restore CA1051

    private string? myPath;
    private int myPathId = -1;

    protected override void Update()
    {
        if (FollowMyPlayer && !Follow_obj.Exists())
        {
            if (myPathId != PlayerManager.myID)
            {
                myPathId = PlayerManager.myID;
                myPath = SceneNames.PlayerList + "/" + myPathId.ToString(CultureInfo.InvariantCulture);
            }
            Follow_obj = Find(myPath!);
        }
        if (Follow_obj.Alive() is not { } followed) return;
        Node.Position = followed.Position + new Vector3(0f, AddY, 0f);
    }
}
