/*
 * Turns a long press on a board into a reorder of the stack in ContractController.SpawnedObjects.
 * PointerDown records the board, then Update drives the rest: LongPressDetector lifts it out of
 * the stack, BoardControl shifts the others round the free slot in SpacePos, and once PointerUp
 * has put it back, LongPressDetector settles the order. The stack runs from bottom to top, index 0
 * being the lowest board, and spacing and scrolling rely on that. In a personal board mode the
 * boards may be rebuilt at the lift and are rebuilt at the settling, so they are matched by
 * address, not by element.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>
/// Reordering by long press: a board held for half a second is lifted, follows the drag while the
/// others step aside, and drops into the free slot; the new order waits for the decision button.
/// </summary>
public sealed class ContractReplaceController : AppComponent
{

    /// <summary>
    /// The pressed or lifted board sits at index 0 here, apart from the stack in CC.SpawnedObjects.
    /// </summary>
    public List<Element> SpawnedObjects = new();
    // A board is lifted: a state the scroller reads while the press lasts.
    public bool LongPressTrigger { get; private set; }
    /// <summary>
    /// Y of the free slot. It starts as the pressed board's own place, takes the old place of the
    /// farthest board that stepped aside, and shifts along when the stack scrolls at an edge.
    /// </summary>
    public float SpacePos;
    /// <summary>
    /// Lets BoardAlignment choose an end of the stack to measure from; it is the lifted board
    /// itself when no other board moved in the last BoardControl step.
    /// </summary>
    private Element? _lastMovedBoardRect;
    // Set when the stack was rebuilt or re-placed; it is clamped in the next frame's step, after the new boards had a layout pass.
    private bool _movingContents;
    public float LongPressDuration = 0.5f;
    public float ReleaseDuration = 0.5f;
    public bool IsPressed;
    /// <summary>
    /// Set at the lift and cleared when the order settles, so it outlasts IsPressed, which ends at
    /// the release.
    /// </summary>
    public bool ClickCancel;

    /// <summary>A board is held or being dragged: keys, drops and a new layout wait until it is put down.</summary>
    public bool IsHolding => ClickCancel || IsPressed;
    public float PressStartTime;
    /// <summary>
    /// Time of the lift, not of the release. A board lifted at 10.0 and released at 10.2 settles
    /// just after 10.5; released at 12.0, it settles in the next Update.
    /// </summary>
    public float ReleaseStartTime;
    /// <summary>
    /// The order BoardFullDisplay rebuilds the stack from; each settling refreshes it from the
    /// boards on screen.
    /// </summary>
    public List<string> ContractAddressList = new();
    // The order was changed and not yet saved: a state the decision button reads on its press.
    public bool ReplacedTrigger;

    public override void Update()
    {
        // The detector goes first so that a board lifted now is already out of the stack when
        // BoardControl runs, and the scroll step goes last so that it sees a stack rebuilt in this
        // same Update.
        LongPressDetector();
        BoardControl();
        MoveContentOnlyOnce();
    }

    private float Now => (float)Clock.Time;

    private ContractController CC => Parts.ContractController;

    private static string AddressOf(Element board) => board.Find("ContractAddressText")?.Text?.Value ?? "";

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
        SpacePos = board.AnchoredPosition.Y;
        board.SetSiblingIndex(CC.SpawnedObjects.Count - 1);
        IsPressed = true;
        PressStartTime = Now;
    }

    public void PointerUp(Element board)
    {
        Parts.Log.Info($"Board released: {AddressOf(board)}");
        if (!CC.SpawnedObjects.Contains(board))
        {
            // A lift took the board out of the stack, so it goes back in here; after a short press
            // it is still there and is not added twice.
            CC.SpawnedObjects.Add(board);
            Parts.Log.Info("Returned to the board list");
        }
        NameBoardVariation(board, false);
        // BoardAlignment spaces boards by their index, so the returned board needs its sorted
        // place in the list first.
        CC.ContractBoardSortIndexByPosition();
        BoardAlignment();
        Parts.BoardDragLimits.HeaderTrigger = false;
        Parts.BoardDragLimits.FooterTrigger = false;
        IsPressed = false;
        PressStartTime = 0;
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
            // With no finger down on a handheld, 99999 lies above any real cancel line, so
            // PointerCancel drops the press.
            return Input.TouchCount == 0 ? 99999 : Input.Touches[0].Position.Y - 0.5f * h;
        }
        return Input.MousePosition.Y - h;
    }

    public void PointerCancel(float distance)
    {
        // A drag of more than 5 units either way counts as scrolling, not holding, and ends the
        // press before it can become a lift.
        if (MathF.Abs(distance) > 5 || TouchPosition() > CancelLineY())
        {
            IsPressed = false;
            PressStartTime = Now;
            SpawnedObjects.Clear();
        }
    }

    /// <summary>
    /// The top edge of the top board's resting place in canvas units: a pointer above it (on the
    /// field, the header) presses no board. Board places are in the list's own scaled units.
    /// </summary>
    public float CancelLineY()
    {
        // Half a board above the centre of the top place. With a top place of -100 and a height of
        // 80 the line is -60; a list at Y 300 with scale 0.5 puts it at 270.
        float line = CC.BoardTopPositionY + CC.BoardHeight * 0.5f;
        var list = CC.ContractUI.WorldTransform();
        return list.Position.Y + line * list.Scale.Y;
    }

    public void LongPressDetector()
    {
        if (IsPressed && !ClickCancel && Now - PressStartTime > LongPressDuration && SpawnedObjects.Count > 0
            && (Input.TouchCount > 0 || !Input.IsHandheld))
        {
            Parts.Log.Info("Long press: the click is cancelled");
            LongPressTrigger = true;
            ClickCancel = true;
            ReleaseStartTime = Now;
            var pressed = SpawnedObjects[0];
            // Runs while the pressed board is still in the stack, because it compares the stack's
            // count with the registry's.
            BoardFullDisplay(pressed);
            CC.SpawnedObjects.Remove(pressed);
            NameBoardVariation(pressed, true);
            float t = CC.BoardTopPositionY, l = Parts.NameBoardScrollDistance.LastTargetPositionY;
            float y = pressed.AnchoredPosition.Y;
            // A board lifted at or beyond either end of the band is set 3 units inside it, so a
            // top place of -100 gives -103.
            if (y >= t)
            {
                pressed.AnchoredPosition = new Vector2(pressed.AnchoredPosition.X, t - 3);
            }
            else if (y <= l)
            {
                pressed.AnchoredPosition = new Vector2(pressed.AnchoredPosition.X, l + 3);
            }
        }
        else if (!IsPressed && ClickCancel && Now - ReleaseStartTime > ReleaseDuration)
        {
            var pressed = SpawnedObjects.Count > 0 ? SpawnedObjects[0] : null;
            SpawnedObjects.Clear();
            // The order is compared and remembered before BoardRestoration, which destroys these
            // boards and rebuilds only the held collections; a shortened stack would be refused as
            // an order.
            Parts.ContractReplaceDecisionButton.DecisionTriggerController();
            RemakeContractAddressList();
            if (pressed != null)
            {
                BoardRestoration(pressed);
            }
            BoardColorRestoration();
            Parts.Log.Info("Board order settled; a press clicks again");
            ClickCancel = false;
            PressStartTime = 0;
            LongPressTrigger = false;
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
        // Between release and settling this still runs, since LongPressTrigger stays set until
        // then; the lifted board is back in the stack by that time and is skipped in the loop.
        if (!LongPressTrigger || CC.SpawnedObjects.Count == 0 || SpawnedObjects.Count == 0)
        {
            return;
        }
        var lifted = SpawnedObjects[0];
        float b = lifted.AnchoredPosition.Y;
        var moved = new List<(Element Board, float Y)>();
        bool? up = null;
        foreach (var board in CC.SpawnedObjects.ToList())
        {
            if (board == lifted)
            {
                continue;
            }
            float f = board.AnchoredPosition.Y;
            // The lifted board has risen to a board above the free slot, so that board drops one
            // place. With the slot at -182, a board at -100 moves once the lifted one reaches
            // -101, and the slot becomes -100.
            if (f <= b + 1 && SpacePos < f)
            {
                CC.MoveContractBoardDownOnePosition(board);
                moved.Add((board, f));
                up = false;
            }
            else if (f >= b - 1 && SpacePos > f)
            {
                CC.MoveContractBoardUpOnePosition(board);
                moved.Add((board, f));
                up = true;
            }
        }
        if (Input.IsHandheld || Input.TouchCount > 0)
        {
            TouchTopPosition();
            TouchFooter();
        }
        if (up == true)
        {
            // Several boards can be passed in one frame. The list runs upwards, so the lowest of
            // those that moved up is the first, and its old place is the new free slot; for boards
            // that moved down it is the last.
            SpacePos = moved[0].Y;
            _lastMovedBoardRect = moved[0].Board;
        }
        else if (up == false)
        {
            SpacePos = moved[^1].Y;
            _lastMovedBoardRect = moved[^1].Board;
        }
        else
        {
            _lastMovedBoardRect = lifted;
        }
    }

    private void TouchTopPosition()
    {
        var nbrd = Parts.BoardDragLimits;
        if (!nbrd.HeaderTrigger)
        {
            return;
        }
        var stack = CC.SpawnedObjects;
        float t = CC.BoardTopPositionY, n = CC.BoardNextPositionY;
        float top = stack[^1].AnchoredPosition.Y;
        // A top board exactly at its resting place gives a step of 0, and the stack does not
        // scroll.
        float step = top == t ? 0 : -10;
        // Scrolls down by 10 until the top board is one place below the top, leaving that place
        // for the lifted board. With t at -100 and n at 82 the stop is -182: from -175 the step is
        // cut to -7.
        float delta = top + step > t - n ? step : t - n - top;
        foreach (var board in stack)
        {
            board.AnchoredPosition += new Vector2(0, delta);
            board.SetActive(board.AnchoredPosition.Y + delta < 0);
        }
        // The free slot belongs to the stack and must move with it, or BoardControl would compare
        // the boards with a stale place.
        SpacePos += delta;
        nbrd.HeaderTrigger = false;
    }

    private void TouchFooter()
    {
        var nbrd = Parts.BoardDragLimits;
        if (!nbrd.FooterTrigger)
        {
            return;
        }
        var stack = CC.SpawnedObjects;
        float bottom = stack[0].AnchoredPosition.Y;
        float limit = Parts.AppUIScale.ScaleFloatReverse(CC.BoardNextPositionY + Parts.NameBoardScrollDistance.LastTargetPositionY);
        // Scrolls up by 10 until the bottom board reaches the limit. With a limit of 150, a bottom
        // at 135 moves by 10 and one at 145 by only 5.
        float delta = bottom + 10 < limit ? 10 : limit - bottom;
        foreach (var board in stack)
        {
            board.AnchoredPosition += new Vector2(0, delta);
            if (board.AnchoredPosition.Y + delta >= 0)
            {
                board.SetActive(false);
            }
        }
        SpacePos += delta;
        nbrd.FooterTrigger = false;
    }

    private void BoardAlignment()
    {
        var stack = CC.SpawnedObjects;
        if (stack.Count < 2)
        {
            return;
        }
        float n = CC.BoardNextPositionY;
        // The dropped board rests wherever it was let go, so spacing is measured from the bottom
        // board unless that was the last one moved, and otherwise from the top. From a bottom at
        // -264 with a step of 82 the next boards go to -182 and -100.
        if (_lastMovedBoardRect != stack[0])
        {
            for (int i = 1; i < stack.Count; i++)
            {
                stack[i].AnchoredPosition = new Vector2(stack[i - 1].AnchoredPosition.X, stack[i - 1].AnchoredPosition.Y + n);
            }
        }
        else if (_lastMovedBoardRect != stack[^1])
        {
            for (int i = stack.Count - 2; i >= 0; i--)
            {
                stack[i].AnchoredPosition = new Vector2(stack[i + 1].AnchoredPosition.X, stack[i + 1].AnchoredPosition.Y - n);
            }
        }
    }

    private void BoardFullDisplay(Element pressed)
    {
        // A personal board mode may show only some collections, but an order lacking a registered
        // one cannot be saved, so the full stack is built for the drag.
        if (Parts.CollectionRegistry.ContractAddressList().Count != CC.SpawnedObjects.Count && Parts.Buttons.ContractButtonSwitch != PersonalBoardMode.Closed)
        {
            Parts.Log.Info("Long press: all boards shown");
            // The pressed element survives the rebuild because the drag is still bound to it;
            // AllBoardDisplay then makes a second board for its address, which AllBoardMove
            // removes.
            BoardDestroy(pressed);
            AllBoardDisplay(ContractAddressList);
            AllBoardMove(AddressOf(pressed), pressed.AnchoredPosition.Y, destroyTwin: IsPressed, pressed);
            ButtonImage();
        }
        BoardTransparency();
    }

    private void BoardDestroy(Element pressed)
    {
        foreach (var board in CC.SpawnedObjects)
        {
            if (board != pressed)
            {
                board.Destroy();
            }
        }
        CC.SpawnedObjects.Clear();
        Host.ReleaseUnusedTextures();
    }

    private void AllBoardDisplay(IEnumerable<string> addresses)
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        foreach (var address in addresses.ToList())
        {
            var board = CC.NewContractBoard(address);
            if (Parts.CollectionRegistry.IconPathDict.TryGetValue(address, out var icon) && icon != "")
            {
                CC.StartRoutine(CC.SetImage(icon, board));
            }
            board.Image!.Color = Parts.StatusController.CollectionBoardChangeColor(address, hidden.Contains(address));
            if (board.Find("ActiveImage")?.Image is { } marker)
            {
                marker.Sprite = Parts.StatusController.CollectionBoardChangeSprite(address, hidden.Contains(address));
            }
        }
        Parts.StatusController.StartRoutine(Parts.StatusController.ImageAmountTextUpdate());
    }

    private void AllBoardMove(string address, float y, bool destroyTwin, Element? pressed)
    {
        float offset = 0;
        foreach (var board in CC.SpawnedObjects.ToList())
        {
            if (board == pressed || AddressOf(board) != address)
            {
                continue;
            }
            // Shifts the new stack so that the board with this address lines up with y: at -264
            // for a y of -182, all the boards rise by 82. If no board matches, the offset stays 0.
            offset = y - board.AnchoredPosition.Y;
            if (destroyTwin)
            {
                board.Destroy();
                CC.SpawnedObjects.Remove(board);
                Host.ReleaseUnusedTextures();
            }
        }
        foreach (var board in CC.SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, offset);
            // Boards whose Y is 0 or more lie above the visible band and are switched off.
            board.SetActive(board.AnchoredPosition.Y < 0);
        }
        _movingContents = true;
    }

    private void ButtonImage()
    {
        if (Parts.Buttons.ContractButtonSwitch != PersonalBoardMode.ShowHide)
        {
            return;
        }
        // The markers are set on the boards now in the stack, so this has to follow a rebuild.
        CC.ActiveImageController(true);
        CC.DeleteButtonController(false);
        CC.CopyImageController(false);
    }

    /// <summary>The collections in which the current owner holds at least one cached image.</summary>
    private HashSet<string> HeldCollections() =>
        Parts.CollectionRegistry.OwnedContractList(Parts.Preferences.GetString("OwnerAddress")).OfType<string>().ToHashSet(StringComparer.Ordinal);

    private void BoardTransparency()
    {
        var held = HeldCollections();
        foreach (var board in CC.SpawnedObjects)
        {
            string address = AddressOf(board);
            // Greys collections the owner holds nothing of, which appear only to complete the
            // order; BoardColorRestoration or a rebuild undoes it.
            if (!held.Contains(address))
            {
                Parts.Log.Info($"Board greyed: the current owner holds nothing of {address}");
                board.Image!.Color = Color.FromBytes(108, 108, 108, 0.8f);
            }
        }
    }

    private void RemakeContractAddressList() => ContractAddressList = CC.SpawnedObjects.Select(AddressOf).ToList();

    private void BoardRestoration(Element pressed)
    {
        if (Parts.Buttons.ContractButtonSwitch == PersonalBoardMode.Closed)
        {
            return;
        }
        // Address, position and order are read out before the boards are destroyed, as the rebuild
        // depends on them.
        string pressedAddress = AddressOf(pressed);
        float y = pressed.AnchoredPosition.Y;
        var addresses = CC.SpawnedObjects.Select(AddressOf).ToList();
        foreach (var board in CC.SpawnedObjects)
        {
            board.Destroy();
        }
        pressed.Destroy();
        CC.SpawnedObjects.Clear();
        Host.ReleaseUnusedTextures();
        var held = HeldCollections();
        AllBoardDisplay(addresses.Where(held.Contains));
        // The pressed element is gone too, so its new board is kept and the stack is shifted to
        // put it where the old one was dropped.
        AllBoardMove(pressedAddress, y, destroyTwin: false, pressed: null);
        ButtonImage();
    }

    private void BoardColorRestoration()
    {
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Preferences.GetString("OwnerAddress")).ToHashSet(StringComparer.Ordinal);
        foreach (var board in CC.SpawnedObjects)
        {
            string address = AddressOf(board);
            // Full alpha is set explicitly to end the 0.8 of a greyed board; with the personal
            // mode closed the boards were not rebuilt and may still carry it.
            board.Image!.Color = Parts.StatusController.CollectionBoardChangeColor(address, hidden.Contains(address)).WithAlpha(1);
        }
    }

    public void MoveContentOnlyOnce()
    {
        if (!_movingContents)
        {
            return;
        }
        var sc = Parts.ScrollController;
        // A drag distance of zero lets the scroller apply its own limits to the re-placed stack
        // without a movement by the user.
        sc.MovingContents(sc.MovingDistance(0));
        _movingContents = false;
    }
}
