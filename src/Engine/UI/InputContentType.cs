namespace Stormdrop.Engine.UI;

/// <summary>What an input field shows of what is typed.</summary>
public enum InputContentType
{
    Standard = 0,

    /// <summary>Every character shows as the mask character.</summary>
    Password = 1,
}
