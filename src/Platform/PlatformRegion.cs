namespace Stormdrop.Platform;

/// <summary>The platform's regions by their codes.</summary>
public enum PlatformRegion
{
    /// <summary>Mainland China, the region the game uses.</summary>
    MainlandChina = 0,

    /// <summary>Everywhere else.</summary>
    Global = 1,
}
