using Holdout.Engine.Core;
using Holdout.Engine.UI;

namespace Holdout.Game.UI;

/// <summary>A cooldown bar: filled from 0 to 100 over the time it was started with, then still.</summary>
#pragma warning disable CA1051, IDE1006, CS8981 // scene-wired fields; the lower-case name is the one the game uses
public sealed class timer : Component
{
    public float SetTime;
    public float CurTime;
    public Slider? slider;

    /// <summary>Starts the bar again for a delay in milliseconds.</summary>
    public void TimerStart(int settime)
    {
        CurTime = 0f;
        SetTime = settime / 1000f;
    }

    protected override void Update()
    {
        if (!(SetTime > CurTime)) return;
        CurTime += Time.DeltaTime;
        if (slider != null) slider.Value = CurTime / SetTime * 100f;
    }
}
#pragma warning restore CA1051, IDE1006, CS8981
