namespace Vitrine;

/// <summary>A rectangle on the canvas, in pixels from its top left corner.</summary>
public readonly record struct ScreenRect(float Left, float Top, float Width, float Height);
