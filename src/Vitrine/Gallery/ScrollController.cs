using Vitrine.Engine;

namespace Vitrine;

/// <summary>The one scroller: touch drags with inertia, the wheel, and the arrow glides, each kept in bounds by the open mode's limiter.</summary>
public sealed class ScrollController : AppComponent
{

    public Element CanvasTransform { get; private set; } = null!;
    public float CanvasHeight { get; private set; }
    public float ScrollPower;

    /// <summary>Canvas units a wheel axis of 1 moves the content.</summary>
    private const float WheelSpeed = 500;

    // The drag under way: its seconds so far and the highest and lowest touch y it reached.
    private float _dragSeconds;
    private float _dragHigh;
    private float _dragLow = NoTouchLow;

    /// <summary>The lowest touch y of a drag before its first move: above any screen, so the first move replaces it.</summary>
    public const float NoTouchLow = 9999999;

    /// <summary>The share of a coast's speed kept from one step to the next.</summary>
    private const float CoastKeep = 0.99f;

    /// <summary>Below this speed, in canvas units a step, a coast ends.</summary>
    private const float CoastStop = 1;

    // A flick's speed: the share of the screen height the drag spanned, times this, over the drag's
    // seconds plus a lag that keeps a short quick flick from flying off.
    private const float FlickGain = 30;
    private const float FlickLag = 0.15f;

    /// <summary>A release whose last move was shorter than this, in canvas units, does not coast.</summary>
    private const float FlickLeast = 0.5f;

    /// <summary>While a board is lifted the wheel moves it at this share of its speed, so it can be placed.</summary>
    private const float LiftedWheelShare = 0.1f;

    /// <summary>Page Up and Page Down move by this share of the screen height.</summary>
    private const float PageShare = 0.6f;

    /// <summary>The content coasts after a flick, a step each frame, until it slows down or reaches an end.</summary>
    public bool Coasting { get; private set; }

    /// <summary>The arrow glide running now, a step each frame.</summary>
    public ScrollGlide Glide { get; private set; }

    /// <summary>An arrow glide's step, in canvas units per cell row of the grid's length.</summary>
    private const float GlideStep = 20;

    /// <summary>Seconds between the coast's steps: as short as the timer allows, so it steps once a frame.</summary>
    private const float CoastInterval = 0.001f;

    /// <summary>
    /// The wheel axis the scroller's speed is tuned for moves 0.1 per notch; a notch away from the
    /// user brings earlier cells back, as a desktop list does.
    /// </summary>
    public const float WheelAxisPerNotch = -0.1f;

    /// <summary>Takes the root of a new layout and measures it.</summary>
    public void Attach(Element canvas)
    {
        CanvasTransform = canvas;
        CanvasHeight = canvas.Size.Y;
    }

    public override void Start()
    {
        Host.TargetFps = 90;
        InvokeRepeating(ScrollInertia, 0, CoastInterval);
    }

    public override void Update()
    {
        if (Parts.GridInit.SpawnedObjects.Count == 0 && Parts.BoardStack.BoardCount == 0)
        {
            // Nothing to scroll: both arrows say so, whatever opened or closed before.
            Parts.GridScrollDistance.ArrowTransparency();
            return;
        }
        ScrollMobile();
        ScrollPC();
        ScrollUpButton();
        ScrollDownButton();
        MovingDistance(0);
    }

    public float MovingDistance(float distance)
    {
        var b = Parts.Buttons;
        if (Parts.VerticalBarController.BarHeld)
        {
            return 0;
        }
        if (b.ColumnsOpen || Parts.Screen.Value.Export != ExportMode.Closed || Parts.Screen.Value.Owner != OwnerMode.Closed)
        {
            return 0;
        }
        if (Parts.BoardReorder.IsBoardLifted)
        {
            return Parts.BoardDragLimits.Distance(distance);
        }
        if ((Parts.Screen.Value.ShowHide != PersonalBoardMode.Closed || Parts.Screen.Value.Collections != CollectionsMode.Closed)
            && Parts.BoardStack.BoardCount > 0
            && !Parts.BoardReorder.ClickCancel)
        {
            return Parts.BoardScrollLimits.Distance(distance);
        }
        if (Parts.Screen.Value.ViewOpen)
        {
            return Parts.SingleViewSwipeLimits.Distance(distance);
        }
        if (Parts.GridInit.SpawnedObjects.Count > 0)
        {
            return Parts.GridScrollDistance.Distance(distance);
        }
        return distance;
    }

    public void MovingContents(float distance)
    {
        if (Parts.Screen.Value.ViewOpen)
        {
            Parts.SingleItemController.MovePages(distance);
            return;
        }
        if (!Parts.BoardReorder.IsBoardLifted && Parts.Screen.Value.ShowHide == PersonalBoardMode.Closed && Parts.Screen.Value.Collections == CollectionsMode.Closed)
        {
            Parts.GridInit.MoveBy(distance);
            return;
        }
        if (Parts.BoardReorder.IsBoardLifted)
        {
            Parts.BoardReorder.MoveHeldBoard(distance);
        }
        else
        {
            Parts.BoardStack.MoveBoards(distance);
        }
    }

    /// <summary>Stops whatever moves the content by itself now: a coast's speed, a page's settling.</summary>
    public void StopScroll() => ScrollPower = 0;

    public void OnScrollUp()
    {
        Glide = ScrollGlide.Up;
        ScrollPower = 0;
    }

    public void OnScrollDown()
    {
        Glide = ScrollGlide.Down;
        ScrollPower = 0;
    }

    public void ScrollMobile()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        if (Coasting)
        {
            ScrollPower = 0;
        }
        var touch = Input.Touches[0];
        float yc = touch.Position.Y + CanvasHeight * -0.5f;
        var gi = Parts.GridInit;
        if (!(gi.LastTargetPositionY < yc && yc < gi.FirstTargetPositionY))
        {
            return;
        }
        float dx = touch.DeltaPosition.X, dy = touch.DeltaPosition.Y;
        float v = Parts.Screen.Value.ViewOpen ? dx : dy;
        MovingContents(MovingDistance(v));
        if (touch.Phase == TouchPhase.Moved)
        {
            Coasting = false;
            Glide = ScrollGlide.None;
            _dragSeconds += Clock.DeltaTime;
            float y = touch.Position.Y;
            _dragHigh = MathF.Max(_dragHigh, y);
            _dragLow = MathF.Min(_dragLow, y);
            float span = MathF.Abs(_dragHigh - _dragLow) / CanvasHeight;
            ScrollPower = dy / MathF.Abs(dy) * (span * FlickGain) / (_dragSeconds + FlickLag);
        }
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (MathF.Abs(dy) > FlickLeast && !float.IsNaN(ScrollPower))
            {
                Coasting = true;
            }
            _dragHigh = 0;
            _dragLow = NoTouchLow;
            _dragSeconds = 0;
        }
    }

    /// <summary>Ends a coast: the content reached an end or another view took the scroll.</summary>
    public void StopCoast() => Coasting = false;

    public void ScrollInertia()
    {
        if (Input.TouchCount > 0)
        {
            return;
        }
        if (!Coasting)
        {
            ScrollPower = 0;
            return;
        }
        float d = MovingDistance(ScrollPower);
        ScrollPower = d;
        MovingContents(d);
        ScrollPower *= CoastKeep;
        if (MathF.Abs(ScrollPower) < CoastStop || float.IsNaN(ScrollPower))
        {
            Coasting = false;
        }
    }

    public void ScrollPC()
    {
        if (Input.IsHandheld)
        {
            return;
        }
        // In the single view a notch steps one picture; a swipe there needs a drag to settle it.
        if (Parts.Screen.Value.Gallery == GalleryView.Single)
        {
            if (!Input.Control && Input.TouchCount == 0)
            {
                Parts.SingleItemController.Wheel(Input.Wheel);
            }
            return;
        }
        // Ctrl+wheel sets the column count instead.
        float w = (Input.Control ? 0 : Input.Wheel * WheelAxisPerNotch) + KeyboardAxis();
        if (w == 0)
        {
            MovingContents(0);
            return;
        }
        float d = MovingDistance(w * WheelSpeed);
        if (Parts.BoardReorder.IsBoardLifted)
        {
            d *= LiftedWheelShare;
        }
        MovingContents(d);
    }

    /// <summary>
    /// The keys a desktop list answers to, as wheel movement: arrows a notch, Page Up/Down a screen;
    /// Home and End glide to the ends like the arrow buttons. A focused text field keeps its keys.
    /// </summary>
    private float KeyboardAxis()
    {
        if (Host.Events.FocusedInput != null || Input.KeysPressed.Count == 0
            || Parts.Screen.Value.ViewOpen)
        {
            return 0;
        }
        float axis = 0;
        float page = CanvasHeight * PageShare / WheelSpeed;
        // With a grid cell selected the arrows move the selection, and the grid follows it instead.
        _keys ??= Host.Components.OfType<DesktopKeys>().FirstOrDefault();
        bool selecting = _keys is { SelectedCell: >= 0 } && _keys.GridInFront();
        foreach (var key in Input.KeysPressed)
        {
            switch (key)
            {
                case Key.Down when !selecting:
                    axis -= WheelAxisPerNotch;
                    break;
                case Key.Up when !selecting:
                    axis += WheelAxisPerNotch;
                    break;
                case Key.PageDown:
                    axis += page;
                    break;
                case Key.PageUp:
                    axis -= page;
                    break;
                // A glide is started only where it can run now: over the grid, with no panel or view open.
                case Key.Home when CanGlide():
                    OnScrollUp();
                    break;
                case Key.End when CanGlide():
                    OnScrollDown();
                    break;
            }
        }
        return axis;
    }

    private DesktopKeys? _keys;

    private bool CanGlide() =>
        !Parts.BoardInit.GrayBoardShown
        && !Parts.Screen.Value.ViewOpen
        && Parts.GridInit.SpawnedObjects.Count > 0;

    public void ScrollUpButton() => ArrowGlide(ScrollGlide.Up, -1);

    public void ScrollDownButton() => ArrowGlide(ScrollGlide.Down, 1);

    private void ArrowGlide(ScrollGlide glide, float sign)
    {
        if (Glide != glide)
        {
            return;
        }
        // A glide asked for while it cannot run is dropped, not kept to start by itself later.
        if (!CanGlide())
        {
            Glide = ScrollGlide.None;
            return;
        }
        var gi = Parts.GridInit;
        float d = GlideStep / gi.ColumnCount * (sign * gi.SpawnedObjects.Count);
        float allowed = MovingDistance(d);
        MovingContents(allowed);
        if (allowed != d)
        {
            Glide = ScrollGlide.None;
        }
    }

    public void MovingEnd()
    {
        var gi = Parts.GridInit;
        var hi = Parts.HeaderInit;
        float top = gi.FirstTargetPositionY + hi.HeaderHeight;
        float bottom = gi.LastTargetPositionY - hi.FooterHeight;
        if (Parts.Screen.Value.FullScreen)
        {
            if (gi.FirstObjectPositionY <= top)
            {
                MovingContents(top - gi.FirstObjectPositionY);
            }
            else if (gi.LastObjectPositionY >= bottom)
            {
                MovingContents(bottom - gi.LastObjectPositionY);
            }
        }
        else
        {
            if (MathF.Abs(gi.FirstObjectPositionY - top) <= GridScrollDistance.Tolerance)
            {
                MovingContents(-hi.HeaderHeight);
            }
            else if (MathF.Abs(gi.LastObjectPositionY - bottom) <= GridScrollDistance.Tolerance)
            {
                MovingContents(hi.FooterHeight);
            }
        }
        gi.GetFirstAndLastPosition();
    }
}
