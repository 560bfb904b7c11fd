namespace Vitrine.Desktop;

/// <summary>The window's first canvas, window size and top-left corner, and whether it opens maximised.</summary>
public readonly record struct WindowFitPlace(int CanvasW, int CanvasH, int WindowW, int WindowH, int X, int Y, bool Maximised);
