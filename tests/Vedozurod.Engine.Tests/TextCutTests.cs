/*
 * Checks that TextCut.Fit leaves fitting text alone and otherwise shortens it to whole text
 * elements plus an ellipsis.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

public class TextCutTests
{
    // Every text element is 10 wide, the ellipsis too.
    private static float Width(string s) => new System.Globalization.StringInfo(s).LengthInTextElements * 10f;

    /// <summary>
    /// Width 100 holds ten elements: nine letters and the ellipsis. At 5 even the ellipsis is too
    /// wide, yet it is returned.
    /// </summary>
    [Theory]
    [InlineData("kısa", 100f, "kısa")]
    [InlineData("uzunbirkullaniciadi", 100f, "uzunbirku…")]
    [InlineData("ayşe yılmaz", 60f, "ayşe…")] // the space before the cut goes
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 30f, "e\u0301e\u0301…")]
    [InlineData("👍🏽👍🏽👍🏽👍🏽", 35f, "👍🏽👍🏽…")]
    [InlineData("abc", 5f, "…")]
    [InlineData("", 5f, "")]
    public void ANameThatDoesNotFitIsCutWithAnEllipsisBetweenTextElements(string text, float width, string expected)
        => Assert.Equal(expected, TextCut.Fit(text, width, Width));
}
