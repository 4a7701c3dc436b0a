namespace Stormdrop.Engine.UI;

/// <summary>The way a slider's fill grows.</summary>
public enum SliderDirection
{
    LeftToRight = 0,
    BottomToTop = 1,
}
