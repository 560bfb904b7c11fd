using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Desktop;

/// <summary>Makes the mouse act as one finger: a held left button is a touch that begins, moves or rests, and ends.</summary>
internal sealed class MouseTouch
{
    // A release this many frames after the last movement still carries it, as a finger lifting off
    // a flick does: a mouse's last move and its release often come a frame apart.
    private const int FlickFrames = 3;

    private bool _touching;
    private Vector2 _last;
    private Vector2 _lastMove;
    private int _framesSinceMove;

    /// <summary>Adds this frame's touch, if any, to <paramref name="touches"/>.</summary>
    public void Update(List<Touch> touches, Vector2 position, bool down, bool pressed, bool released)
    {
        if (_touching)
        {
            var delta = position - _last;
            _last = position;
            if (delta != Vector2.Zero)
            {
                _lastMove = delta;
                _framesSinceMove = 0;
            }
            else
            {
                _framesSinceMove++;
            }
            if (!down || (released && !pressed))
            {
                _touching = false;
                if (delta == Vector2.Zero && _framesSinceMove <= FlickFrames)
                {
                    delta = _lastMove;
                }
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
            _lastMove = Vector2.Zero;
            _framesSinceMove = FlickFrames + 1;
            touches.Add(new Touch(0, position, Vector2.Zero, TouchPhase.Began));
        }
    }
}
