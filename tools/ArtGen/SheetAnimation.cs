/*
 * Holds one animation, checked by Sheet.Animation before being written to JSON.
 */
namespace Stormdrop.Tools.ArtGen;

public sealed record SheetAnimation(string Name, IReadOnlyList<string> Frames, float Fps, bool Loop);
