namespace Vitrine;

/// <summary>
/// The zoom of the wide layout: the stored grid setting 1–6 (the portrait layout's column count)
/// read as a cell size, so a wider window gets more columns instead of larger cells. A lower setting
/// means larger pictures in both layouts.
/// </summary>
public static class ZoomSteps
{
    /// <summary>Cell sizes in logical pixels for the settings 1 to 6: from 480 down to 96, each about 1.38 times the next.</summary>
    public static readonly int[] CellSizes = [480, 348, 252, 183, 132, 96];

    public const int Smallest = 1, Largest = 6;

    /// <summary>The cell size of a stored setting; a setting out of range is taken as the nearest.</summary>
    public static int CellSize(int setting) => CellSizes[Math.Clamp(setting, Smallest, Largest) - 1];

    /// <summary>
    /// The columns a grid area of <paramref name="width"/> logical pixels holds at <paramref name="setting"/>:
    /// as many whole cells as fit, cells then stretched to fill the width (at least one column).
    /// </summary>
    public static int Columns(float width, int setting, float gap) =>
        Math.Max(1, (int)((width + gap) / (CellSize(setting) + gap)));

    /// <summary>One step larger (+, Ctrl+wheel up) or smaller (−, Ctrl+wheel down), held at the ends.</summary>
    public static int Step(int setting, bool larger) =>
        Math.Clamp(setting + (larger ? -1 : 1), Smallest, Largest);
}
