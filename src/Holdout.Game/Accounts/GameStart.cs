using Holdout.Engine.Core;
using Holdout.Game.Net;
using Holdout.Game.Scenes;

namespace Holdout.Game.Accounts;

/// <summary>In "Start": tears the persistent network node down, then returns to a fresh login scene.</summary>
public sealed class GameStart : Component
{
    protected override void Update()
    {
        var network = Find(SceneNames.NetworkBase);
        if (network != null)
        {
            network.GetComponent<OnlineSystem>()?.DisConnect();
            Destroy(network);
            return;
        }
        OnlineSystem.have = false;
        Host.Scenes.LoadScene(SceneNames.Login);
    }
}
