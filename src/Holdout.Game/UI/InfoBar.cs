using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>
/// What the floating bars over players and zombies share: shown while the child "背景" is active, for a
/// number of seconds counted down frame by frame, and texts rewritten only when what they show changes,
/// so a frame of bars allocates nothing.
/// </summary>
public abstract class InfoBar : Component
{
#pragma warning disable CA1051 // scene-wired fields, named as the rest of the game reads them
    public int ID;
    public Slider? HP;
    public Text? HPtext;
    public float CloseTime;
    public bool UIState;
#pragma warning restore CA1051

    private Node? background;
    private int shownHP = int.MinValue;
    private string? shownName;

    /// <summary>Shows the bar for this many seconds; a second call within them starts the count again.</summary>
    public void ShowInfo(float SetCloseTime)
    {
        Background()?.SetActive(true);
        UIState = true;
        CloseTime = SetCloseTime;
    }

    public void CloseInfo()
    {
        Background()?.SetActive(false);
        UIState = false;
    }

    /// <summary>The countdown: a bar closes on the first frame after its time has run out.</summary>
    protected void CountDown()
    {
        if (CloseTime > 0f) CloseTime -= Time.DeltaTime;
        else if (UIState) CloseInfo();
    }

    /// <summary>Turns the bar the way the main camera looks.</summary>
    protected void FaceTheCamera()
    {
        if (Host.MainCamera is { } camera) Node.Rotation = camera.Node.Rotation;
    }

    /// <summary>Shows a health and a name, writing the texts only when they changed.</summary>
    protected void Show(int hp, int maxHp, string name, Text? nameText)
    {
        if (HP != null) HP.Value = maxHp > 0 ? (float)hp / maxHp : 0f;
        if (hp != shownHP && HPtext != null)
        {
            shownHP = hp;
            HPtext.Content = hp.ToString(CultureInfo.InvariantCulture);
        }
        if (!ReferenceEquals(name, shownName) && nameText != null)
        {
            shownName = name;
            nameText.Content = name.TrimEnd('\0');
        }
    }

    /// <summary>The slider at 0 and the text "0" (a zombie that has fallen).</summary>
    public void ShowZero()
    {
        if (HP != null) HP.Value = 0f;
        if (HPtext != null) HPtext.Content = "0";
        shownHP = 0;
    }

    protected override void OnCloned(CloneMap map)
    {
        background = null;
        shownHP = int.MinValue;
        shownName = null;
    }

    private Node? Background() => background.Exists() ? background : background = Node.Child("背景");
}
