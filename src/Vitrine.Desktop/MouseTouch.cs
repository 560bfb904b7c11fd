using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>Makes the mouse act as one finger: a held left button is a touch that begins, moves or rests, and ends.</summary>
internal sealed class MouseTouch
{
    private bool _touching;
    private Vector2 _last;

    /// <summary>Adds this frame's touch, if any, to <paramref name="touches"/>.</summary>
    public void Update(List<Touch> touches, Vector2 position, bool down, bool pressed, bool released)
    {
        if (_touching)
        {
            var delta = position - _last;
            _last = position;
            if (!down || (released && !pressed))
            {
                _touching = false;
                touches.Add(new Touch(0, position, delta, TouchPhase.Ended));
                return;
            }
            touches.Add(new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            return;
        }
        // A click that went down and up between two frames still begins here and ends next frame.
        if (down || pressed)
        {
            _touching = true;
            _last = position;
            touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
        }
    }
}
