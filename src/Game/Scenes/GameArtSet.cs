using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Game.Scenes;

/// <summary>
/// Everything the scene is dressed in: the play field's sprites, animations and sounds, the UI
/// sheet, the three type faces and the sky behind the field. What is null the scene replaces (plain
/// colours, the system's fonts, no backdrop).
/// </summary>
public sealed record GameArtSet(FieldArt Field, SpriteAtlas? Ui, Font? Display, Font? Text, Font? Fallback, Sprite? Sky)
{
    /// <summary>No art at all: plain shapes, plain colours and the system's fonts.</summary>
    public static GameArtSet None => new(new FieldArt(), null, null, null, null, null);
}
