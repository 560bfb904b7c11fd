using System.Numerics;

namespace Vitrine.Engine;

/// <summary>One finger on the screen; positions in screen units (origin bottom-left, y up).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
