using System.Numerics;

namespace Vitrine.Engine;

/// <summary>An element's placement in root coordinates.</summary>
public readonly record struct ElementTransform(Vector2 Position, Vector2 Scale, float RotationDegrees);
