/*
 * Gives TestSpring.Mode its enum type; Soft, being zero, is the default.
 */
namespace Stormdrop.Bundles.Tests.Templates;

public enum SpringMode
{
    Soft,
    Hard,
}
