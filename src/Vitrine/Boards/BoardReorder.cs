using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Reordering by long press: a board held for half a second is lifted, follows the drag while the
/// others step aside, and drops into the free slot; the new order waits for the decision button.
/// </summary>
public sealed class BoardReorder : AppComponent
{

    public List<Element> SpawnedObjects { get; private set; } = new();
    // The scroller reads it while the press lasts: the stack then follows the lifted board, not the finger.
    public bool IsBoardLifted { get; private set; }

    /// <summary>What <see cref="TouchPosition"/> gives on a touch screen with no finger down: below every line.</summary>
    public const float NoTouch = 99999;

    /// <summary>A press that moves farther than this (a scroll) lifts no board.</summary>
    public const float CancelDistance = 5;

    // The slot the lifted board left free; the boards it passes step into it.
    private float _freeSlotY;
    private Element? _lastMovedBoardRect;
    // Set when the stack was rebuilt or re-placed; it is clamped in the next frame's step, after the new boards had a layout pass.
    private bool _movingContents;
    public const float LongPressDuration = 0.5f;
    public const float ReleaseDuration = 0.5f;
    public bool IsPressed { get; private set; }

    /// <summary>A long press lifted a board: the tap that ends it clicks nothing, until the release has passed.</summary>
    public bool ClickCancel { get; private set; }

    /// <summary>A board is held or being dragged: keys, drops and a new layout wait until it is put down.</summary>
    public bool IsHolding => ClickCancel || IsPressed;
    private float _pressStartTime;
    private float _releaseStartTime;

    public override void Update()
    {
        LongPressDetector();
        BoardControl();
        MoveContentOnlyOnce();
    }

    private float Now => (float)Clock.Time;

    private BoardStack CC => Parts.BoardStack;

    private static string AddressOf(Element board) => board.Find("ContractAddressText")?.Text?.Value ?? "";

    /// <summary>The place of the lifted (or pressed) board; null when none is held.</summary>
    public float? LiftedBoardY => SpawnedObjects.Count > 0 ? SpawnedObjects[0].AnchoredPosition.Y : null;

    /// <summary>Moves the held board by <paramref name="distance"/> (the scroller drags it).</summary>
    public void MoveHeldBoard(float distance)
    {
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, distance);
        }
    }

    public void PointerDown(Element board)
    {
        Parts.Log.Info($"Board pressed: {AddressOf(board)}");
        // Only the board under this press may be lifted; one left from an earlier press is forgotten.
        if (!ClickCancel)
        {
            SpawnedObjects.Clear();
        }
        if (!SpawnedObjects.Contains(board))
        {
            SpawnedObjects.Add(board);
        }
        _freeSlotY = board.AnchoredPosition.Y;
        CC.RaiseAboveOthers(board);
        IsPressed = true;
        _pressStartTime = Now;
    }

    public void PointerUp(Element board)
    {
        Parts.Log.Info($"Board released: {AddressOf(board)}");
        if (CC.PutBack(board))
        {
            Parts.Log.Info("Returned to the board list");
        }
        NameBoardVariation(board, false);
        CC.ContractBoardSortIndexByPosition();
        CC.CloseGaps(_lastMovedBoardRect);
        Parts.BoardDragLimits.ForgetEdgeTouches();
        IsPressed = false;
        _pressStartTime = 0;
        // A short press lifted nothing: the board it held must not be lifted by the next long press.
        if (!ClickCancel)
        {
            SpawnedObjects.Clear();
        }
    }

    public float TouchPosition()
    {
        float h = Parts.Canvas.CanvasHeight;
        // A held mouse button is a finger too (the window reports it as one).
        if (Input.IsHandheld || Input.TouchCount > 0)
        {
            return Input.TouchCount == 0 ? NoTouch : Input.Touches[0].Position.Y - 0.5f * h;
        }
        return Input.MousePosition.Y - h;
    }

    public void PointerCancel(float distance)
    {
        if (MathF.Abs(distance) > CancelDistance || TouchPosition() > CancelLineY())
        {
            IsPressed = false;
            _pressStartTime = Now;
            SpawnedObjects.Clear();
        }
    }

    /// <summary>
    /// The top edge of the top board's resting place in canvas units: a pointer above it (on the
    /// field, the header) presses no board. Board places are in the list's own scaled units.
    /// </summary>
    public float CancelLineY() => CC.TopRestingEdgeY();

    public void LongPressDetector()
    {
        if (IsPressed && !ClickCancel && Now - _pressStartTime > LongPressDuration && SpawnedObjects.Count > 0
            && (Input.TouchCount > 0 || !Input.IsHandheld))
        {
            Parts.Log.Info("Long press: the click is cancelled");
            IsBoardLifted = true;
            ClickCancel = true;
            _releaseStartTime = Now;
            var pressed = SpawnedObjects[0];
            BoardFullDisplay(pressed);
            CC.TakeOut(pressed);
            NameBoardVariation(pressed, true);
            float t = CC.BoardTopPositionY, l = Parts.BoardScrollLimits.BottomBoardLimitY;
            float y = pressed.AnchoredPosition.Y;
            if (y >= t)
            {
                pressed.AnchoredPosition = new Vector2(pressed.AnchoredPosition.X, t - 3);
            }
            else if (y <= l)
            {
                pressed.AnchoredPosition = new Vector2(pressed.AnchoredPosition.X, l + 3);
            }
        }
        else if (!IsPressed && ClickCancel && Now - _releaseStartTime > ReleaseDuration)
        {
            var pressed = SpawnedObjects.Count > 0 ? SpawnedObjects[0] : null;
            SpawnedObjects.Clear();
            Parts.ReorderDecision.DecisionTriggerController();
            RemakeContractAddressList();
            if (pressed != null)
            {
                BoardRestoration(pressed);
            }
            BoardColorRestoration();
            Parts.Log.Info("Board order settled; a press clicks again");
            ClickCancel = false;
            _pressStartTime = 0;
            IsBoardLifted = false;
        }
    }

    public static void NameBoardVariation(Element board, bool lifted)
    {
        board.LocalScale = lifted ? new Vector3(0.9f, 0.9f, 1) : Vector3.One;
        if (board.Image != null)
        {
            board.Image.Color = board.Image.Color.WithAlpha(lifted ? 0.8f : 1);
        }
    }

    public void BoardControl()
    {
        if (!IsBoardLifted || CC.BoardCount == 0 || SpawnedObjects.Count == 0)
        {
            return;
        }
        var lifted = SpawnedObjects[0];
        var (freeSlot, lastMoved) = CC.StepAside(lifted, _freeSlotY);
        if (Input.IsHandheld || Input.TouchCount > 0)
        {
            TouchTopPosition();
            TouchFooter();
        }
        if (freeSlot is { } slot)
        {
            _freeSlotY = slot;
        }
        _lastMovedBoardRect = lastMoved;
    }

    private void TouchTopPosition()
    {
        if (Parts.BoardDragLimits.TakeHeaderTouch())
        {
            _freeSlotY += CC.StepTowardHeader();
        }
    }

    private void TouchFooter()
    {
        if (Parts.BoardDragLimits.TakeFooterTouch())
        {
            _freeSlotY += CC.StepTowardFooter();
        }
    }

    private void BoardFullDisplay(Element pressed)
    {
        if (Parts.CollectionRegistry.ContractAddressList().Count != CC.BoardCount && Parts.Screen.Value.ShowHide != PersonalBoardMode.Closed)
        {
            Parts.Log.Info("Long press: all boards shown");
            CC.DestroyBoards(kept: pressed);
            CC.ShowBoardsWithMarks(Parts.CollectionRegistry.Edits.StackOrder);
            AllBoardMove(AddressOf(pressed), pressed.AnchoredPosition.Y, destroyTwin: IsPressed, pressed);
            ButtonImage();
        }
        CC.DimBoardsNotHeld(HeldCollections());
    }

    private void AllBoardMove(string address, float y, bool destroyTwin, Element? pressed)
    {
        CC.MoveStackTo(address, y, destroyTwin, pressed);
        _movingContents = true;
    }

    private void ButtonImage()
    {
        if (Parts.Screen.Value.ShowHide != PersonalBoardMode.ShowHide)
        {
            return;
        }
        CC.ActiveImageController(true);
        CC.DeleteButtonController(false);
        CC.CopyImageController(false);
    }

    /// <summary>The collections in which the current owner holds at least one cached image.</summary>
    private HashSet<string> HeldCollections() =>
        Parts.CollectionRegistry.OwnedContractList(Parts.Owner.Address).OfType<string>().ToHashSet(StringComparer.Ordinal);

    private void RemakeContractAddressList() => Parts.CollectionRegistry.Edits.SetStackOrder(CC.BoardAddresses());

    private void BoardRestoration(Element pressed)
    {
        if (Parts.Screen.Value.ShowHide == PersonalBoardMode.Closed)
        {
            return;
        }
        string pressedAddress = AddressOf(pressed);
        float y = pressed.AnchoredPosition.Y;
        var addresses = CC.BoardAddresses();
        CC.DestroyBoards(also: pressed);
        var held = HeldCollections();
        CC.ShowBoardsWithMarks(addresses.Where(held.Contains));
        AllBoardMove(pressedAddress, y, destroyTwin: false, pressed: null);
        ButtonImage();
    }

    private void BoardColorRestoration() => CC.RestoreBoardColors();

    public void MoveContentOnlyOnce()
    {
        if (!_movingContents)
        {
            return;
        }
        var sc = Parts.ScrollController;
        sc.MovingContents(sc.MovingDistance(0));
        _movingContents = false;
    }
}
