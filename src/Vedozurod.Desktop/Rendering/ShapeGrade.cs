namespace Vedozurod.Desktop;

/// <summary>How finely round shapes are drawn: near things full, far things and scenery lighter.</summary>
internal enum ShapeGrade
{
    Near,
    Far,
    Distant,
}
