namespace Stormdrop.Engine;

/// <summary>The axes a translation is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes, rotated with it.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}
