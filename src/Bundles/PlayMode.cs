namespace Stormdrop.Bundles;

/// <summary>Where a package takes its bundles from.</summary>
public enum PlayMode
{
    /// <summary>Straight from the package's source folder through a simulated build; source checkouts only.</summary>
    Simulation = 0,

    /// <summary>Every bundle ships with the application, under the built-in resources folder.</summary>
    Offline = 1,

    /// <summary>Bundles ship with the application or are downloaded from the asset server into a cache.</summary>
    Host = 2,

    /// <summary>Bundles served to a web browser build; no host here supports it.</summary>
    Web = 3,
}
