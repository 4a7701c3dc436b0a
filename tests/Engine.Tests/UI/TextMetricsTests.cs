/*
 * Checks where FitWithEllipsis cuts, using a made-up advance function so that no font or window is
 * needed.
 */
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.UI;

public sealed class TextMetricsTests
{
    // Ten units a character, twenty for a wide (CJK) one, six for the ellipsis.
    private static float Advance(int codepoint) => codepoint == '…' ? 6f : codepoint >= 0x2E80 ? 20f : 10f;

    /// <summary>
    /// At 66, the ellipsis leaves 60, enough for "Storm " with its space, which is then trimmed. At
    /// 5, the ellipsis stays although it is 6 wide.
    /// </summary>
    [Theory]
    [InlineData("Mira", 40f, "Mira")]
    [InlineData("Stormchaser", 100f, "Stormchas…")]
    [InlineData("Storm chaser", 66f, "Storm…")]
    [InlineData("雷雨雷雨", 70f, "雷雨雷…")]
    [InlineData("a😀😀b", 36f, "a😀…")]
    [InlineData("Stormchaser", 5f, "…")]
    public void Text_wider_than_its_room_is_cut_to_fit_with_an_ellipsis(string text, float width, string shown)
    {
        var fitted = TextMetrics.FitWithEllipsis(text, width, Advance);

        Assert.Equal(shown, fitted);
    }
}
