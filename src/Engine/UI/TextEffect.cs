namespace Stormdrop.Engine.UI;

/// <summary>A second copy of the text drawn behind it in the effect colour.</summary>
public enum TextEffect
{
    None = 0,

    /// <summary>One copy offset by the effect distance.</summary>
    Shadow = 1,

    /// <summary>Copies offset all around by the effect distance, ringing the letters.</summary>
    Outline = 2,
}
