namespace Vitrine.Desktop;

/// <summary>Vertical measures of a font at one pixel size: ascent and descent from the baseline, line spacing.</summary>
internal readonly record struct LineMetrics(float Ascent, float Descent, float LineHeight);
