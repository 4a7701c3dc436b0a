using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>The ranking list's context; the list needs nothing beyond the base.</summary>
public sealed class Context : ScrollRectContext
{
}
