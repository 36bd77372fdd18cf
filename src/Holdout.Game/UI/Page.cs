using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>A paged panel: one page shown at a time, its number (from 1) in <see cref="PageNum"/>.</summary>
public sealed class Page : Component
{
#pragma warning disable CA1051, CA1002 // scene-wired
    public List<Node> Objs = [];
    public Text? PageNum;
    public int CurPage;
#pragma warning restore CA1051, CA1002

    protected override void Awake()
    {
        CurPage = 0;
        if (PageNum != null) PageNum.Content = "1";
    }

    /// <summary>Shows the next page, after the last the first.</summary>
    public void Next()
    {
        if (Objs.Count == 0) return;
        CurPage = (CurPage + 1) % Objs.Count;
        if (PageNum != null) PageNum.Content = (CurPage + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Objs.Count; i++) Objs[i].Alive()?.SetActive(i == CurPage);
    }
}
