using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The one scroller: touch drags with inertia, the wheel, and the arrow glides, each kept in bounds by the open mode's limiter.</summary>
public sealed class ScrollController : AppComponent
{

    public Element canvasTransform = null!;
    public float scrollSpeedPC = 500;
    public Vector2 canvasRect;
    public float canvasHeight;
    public float inertiaTime;
    public float maxPosition;
    public float minPosition = 9999999;
    public float movingRate;
    public float scrollPower;
    // The content coasts after a flick, a step each frame, until it slows down or reaches an end.
    public bool inertiaTrigger { get; private set; }
    // An arrow's glide runs a step each frame while its flag holds.
    public bool scrollDownButtonTrigger;
    public bool scrollUpButtonTrigger;
    public float scrollButtonSpeed = 20;
    public float repeatTime = 0.001f;

    /// <summary>
    /// The wheel axis the scroller's speed is tuned for moves 0.1 per notch; a notch away from the
    /// user brings earlier cells back, as a desktop list does.
    /// </summary>
    public const float WheelAxisPerNotch = -0.1f;

    public override void Start()
    {
        Host.TargetFps = 90;
        canvasRect = canvasTransform.Size;
        canvasHeight = canvasRect.Y;
        InvokeRepeating(ScrollInertia, 0, repeatTime);
    }

    public override void Update()
    {
        if (Parts.GridInit.spawnedObjects.Count == 0 && Parts.ContractController.spawnedObjects.Count == 0)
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

    public float MovingDistance(float Distance)
    {
        var b = Parts.Buttons;
        if (Parts.VerticalBarController.VerticalBarPointerDownTrigger)
        {
            return 0;
        }
        if (b.ColumnsOpen || b.ExportButtonSwitch != ExportMode.Closed || b.OwnerButtonSwitch != OwnerMode.Closed)
        {
            return 0;
        }
        if (Parts.ContractReplaceController.longPressTrigger)
        {
            return Parts.NameBoardReplaceDistance.Distance(Distance);
        }
        if ((b.ContractButtonSwitch != PersonalBoardMode.Closed || b.CommonContractButtonSwitch != CollectionsMode.Closed)
            && Parts.ContractController.spawnedObjects.Count > 0
            && !Parts.ContractReplaceController.clickCancel)
        {
            return Parts.NameBoardScrollDistance.Distance(Distance);
        }
        if (Parts.SingleItemController.singleItemTrigger)
        {
            return Parts.SingleItemScrollDistance.Distance(Distance);
        }
        if (Parts.GridInit.spawnedObjects.Count > 0)
        {
            return Parts.GridScrollDistance.Distance(Distance);
        }
        return Distance;
    }

    public void MovingContents(float Distance)
    {
        if (Parts.SingleItemController.singleItemTrigger)
        {
            foreach (var e in Parts.SingleItemController.spawnedObjects)
            {
                e.AnchoredPosition += new Vector2(Distance, 0);
            }
            return;
        }
        var b = Parts.Buttons;
        if (!Parts.ContractReplaceController.longPressTrigger && b.ContractButtonSwitch == PersonalBoardMode.Closed && b.CommonContractButtonSwitch == CollectionsMode.Closed)
        {
            Parts.GridInit.MoveBy(Distance);
            return;
        }
        List<Element> list = Parts.ContractReplaceController.longPressTrigger ? Parts.ContractReplaceController.spawnedObjects
            : Parts.ContractController.spawnedObjects;
        foreach (var e in list)
        {
            e.AnchoredPosition += new Vector2(0, Distance);
        }
    }

    public void OnScrollUp()
    {
        scrollUpButtonTrigger = true;
        scrollDownButtonTrigger = false;
        scrollPower = 0;
    }

    public void OnScrollDown()
    {
        scrollDownButtonTrigger = true;
        scrollUpButtonTrigger = false;
        scrollPower = 0;
    }

    public void ScrollMobile()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }
        if (inertiaTrigger)
        {
            scrollPower = 0;
        }
        var touch = Input.Touches[0];
        float yc = touch.Position.Y + canvasHeight * -0.5f;
        var gi = Parts.GridInit;
        if (!(gi.lastTargetPositionY < yc && yc < gi.firstTargetPositionY))
        {
            return;
        }
        float dx = touch.DeltaPosition.X, dy = touch.DeltaPosition.Y;
        float v = Parts.SingleItemController.singleItemTrigger ? dx : dy;
        MovingContents(MovingDistance(v));
        if (touch.Phase == TouchPhase.Moved)
        {
            inertiaTrigger = false;
            scrollDownButtonTrigger = false;
            scrollUpButtonTrigger = false;
            inertiaTime += Clock.DeltaTime;
            float y = touch.Position.Y;
            maxPosition = MathF.Max(maxPosition, y);
            minPosition = MathF.Min(minPosition, y);
            movingRate = MathF.Abs(maxPosition - minPosition) / canvasHeight;
            scrollPower = dy / MathF.Abs(dy) * (movingRate * 30) / (inertiaTime + 0.15f);
        }
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (MathF.Abs(dy) > 0.5f && !float.IsNaN(scrollPower))
            {
                inertiaTrigger = true;
            }
            maxPosition = 0;
            minPosition = 9999999;
            inertiaTime = 0;
        }
    }

    /// <summary>Ends a coast: the content reached an end or another view took the scroll.</summary>
    public void StopInertia() => inertiaTrigger = false;

    public void ScrollInertia()
    {
        if (Input.TouchCount > 0)
        {
            return;
        }
        if (!inertiaTrigger)
        {
            scrollPower = 0;
            return;
        }
        float d = MovingDistance(scrollPower);
        scrollPower = d;
        MovingContents(d);
        scrollPower *= 0.99f;
        if (MathF.Abs(scrollPower) < 1 || float.IsNaN(scrollPower))
        {
            inertiaTrigger = false;
        }
    }

    public void ScrollPC()
    {
        if (Input.IsHandheld)
        {
            return;
        }
        // Ctrl+wheel sets the column count instead.
        float w = (Input.Control ? 0 : Input.Wheel * WheelAxisPerNotch) + KeyboardAxis();
        if (w == 0)
        {
            MovingContents(0);
            return;
        }
        float d = MovingDistance(w * scrollSpeedPC);
        if (Parts.ContractReplaceController.longPressTrigger)
        {
            d *= 0.1f;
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
            || Parts.SingleItemController.singleItemTrigger || Parts.CollectionGroupController.CollectionGroupTrigger)
        {
            return 0;
        }
        float axis = 0;
        float page = canvasHeight * 0.6f / scrollSpeedPC;
        foreach (var key in Input.KeysPressed)
        {
            switch (key)
            {
                case Key.Down:
                    axis -= WheelAxisPerNotch;
                    break;
                case Key.Up:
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

    private bool CanGlide() =>
        !Parts.BoardInit.GrayBoard.ActiveSelf
        && !Parts.SingleItemController.singleItemTrigger
        && !Parts.CollectionGroupController.CollectionGroupTrigger
        && Parts.GridInit.spawnedObjects.Count > 0;

    public void ScrollUpButton() => ArrowGlide(ref scrollUpButtonTrigger, -1);

    public void ScrollDownButton() => ArrowGlide(ref scrollDownButtonTrigger, 1);

    private void ArrowGlide(ref bool trigger, float sign)
    {
        if (!trigger)
        {
            return;
        }
        // A glide asked for while it cannot run is dropped, not kept to start by itself later.
        if (!CanGlide())
        {
            trigger = false;
            return;
        }
        var gi = Parts.GridInit;
        float d = scrollButtonSpeed / gi.columnCount * (sign * gi.spawnedObjects.Count);
        float allowed = MovingDistance(d);
        MovingContents(allowed);
        if (allowed != d)
        {
            trigger = false;
        }
    }

    public void MovingEnd()
    {
        var gi = Parts.GridInit;
        var hi = Parts.HeaderInit;
        float top = gi.firstTargetPositionY + hi.headerHeight;
        float bottom = gi.lastTargetPositionY - hi.footerHeight;
        if (Parts.Buttons.ScalingButtonTrigger)
        {
            if (gi.firstObjectPositionY <= top)
            {
                MovingContents(top - gi.firstObjectPositionY);
            }
            else if (gi.lastObjectPositionY >= bottom)
            {
                MovingContents(bottom - gi.lastObjectPositionY);
            }
        }
        else
        {
            if (MathF.Abs(gi.firstObjectPositionY - top) <= GridScrollDistance.Tolerance)
            {
                MovingContents(-hi.headerHeight);
            }
            else if (MathF.Abs(gi.lastObjectPositionY - bottom) <= GridScrollDistance.Tolerance)
            {
                MovingContents(hi.footerHeight);
            }
        }
        gi.GetFirstAndLastPosition();
    }
}
