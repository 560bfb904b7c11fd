using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The stack's own moves, asked for by the scroller and by a drag; the boards stay this component's.</summary>
public sealed partial class BoardStack
{
    private static string AddressOf(Element board) => board.Find("ContractAddressText")?.Text?.Value ?? "";

    /// <summary>How far the stack moves in a frame while a lifted board touches the header or the footer.</summary>
    public const float EdgeStep = 10;

    public int BoardCount => SpawnedObjects.Count;

    /// <summary>Moves every board of the stack by <paramref name="distance"/> (a scroll).</summary>
    public void MoveBoards(float distance)
    {
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, distance);
        }
    }

    /// <summary>The place of the bottom board (the first of the stack); null with no board.</summary>
    public float? BottomBoardY => SpawnedObjects.Count > 0 ? SpawnedObjects[0].AnchoredPosition.Y : null;

    /// <summary>The place of the top board (the last of the stack); null with no board.</summary>
    public float? TopBoardY => SpawnedObjects.Count > 0 ? SpawnedObjects[^1].AnchoredPosition.Y : null;

    public float FieldHeight => FieldRect.Size.Y;

    /// <summary>The top edge of the top board's resting place in canvas units (board places are in the list's own scaled units).</summary>
    public float TopRestingEdgeY()
    {
        float line = BoardTopPositionY + BoardHeight * 0.5f;
        var list = ContractUI.WorldTransform();
        return list.Position.Y + line * list.Scale.Y;
    }

    public bool ShowsBoard(string address) => SpawnedObjects.Any(b => b.FindDeep("ContractAddressText")?.Text?.Value == address);

    /// <summary>The boards' collections, bottom board first.</summary>
    public List<string> BoardAddresses() => SpawnedObjects.Select(AddressOf).ToList();

    /// <summary>Draws a pressed board above the others.</summary>
    public void RaiseAboveOthers(Element board) => board.SetSiblingIndex(SpawnedObjects.Count - 1);

    /// <summary>Takes a lifted board out of the stack while it is dragged.</summary>
    public void TakeOut(Element board) => SpawnedObjects.Remove(board);

    /// <summary>Puts a dropped board back into the stack; false when it was still in it.</summary>
    public bool PutBack(Element board)
    {
        if (SpawnedObjects.Contains(board))
        {
            return false;
        }
        SpawnedObjects.Add(board);
        return true;
    }

    /// <summary>Shows the boards that stay below the top edge once the stack moves by <paramref name="distance"/>.</summary>
    public void ShowBoardsBelowTop(float distance)
    {
        foreach (var board in SpawnedObjects)
        {
            board.SetActive(board.AnchoredPosition.Y + distance < 0);
        }
    }

    /// <summary>
    /// Moves each board the lifted one passed into the slot left free. Returns the slot now free
    /// (null when no board moved) and the board moved last (the lifted one when none moved).
    /// </summary>
    public (float? FreeSlot, Element LastMoved) StepAside(Element lifted, float freeSlot)
    {
        float b = lifted.AnchoredPosition.Y;
        var moved = new List<(Element Board, float Y)>();
        bool? up = null;
        foreach (var board in SpawnedObjects.ToList())
        {
            if (board == lifted)
            {
                continue;
            }
            float f = board.AnchoredPosition.Y;
            if (f <= b + 1 && freeSlot < f)
            {
                MoveContractBoardDownOnePosition(board);
                moved.Add((board, f));
                up = false;
            }
            else if (f >= b - 1 && freeSlot > f)
            {
                MoveContractBoardUpOnePosition(board);
                moved.Add((board, f));
                up = true;
            }
        }
        return up switch
        {
            true => (moved[0].Y, moved[0].Board),
            false => (moved[^1].Y, moved[^1].Board),
            null => (null, lifted),
        };
    }

    /// <summary>One step of the stack toward the header while a lifted board touches it; returns how far it moved.</summary>
    public float StepTowardHeader()
    {
        float t = BoardTopPositionY, n = BoardNextPositionY;
        float top = SpawnedObjects[^1].AnchoredPosition.Y;
        float step = top == t ? 0 : -EdgeStep;
        float delta = top + step > t - n ? step : t - n - top;
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, delta);
            board.SetActive(board.AnchoredPosition.Y + delta < 0);
        }
        return delta;
    }

    /// <summary>One step of the stack toward the footer while a lifted board touches it; returns how far it moved.</summary>
    public float StepTowardFooter()
    {
        float bottom = SpawnedObjects[0].AnchoredPosition.Y;
        float limit = Parts.AppUIScale.ScaleFloatReverse(BoardNextPositionY + Parts.BoardScrollLimits.BottomBoardLimitY);
        float delta = bottom + EdgeStep < limit ? EdgeStep : limit - bottom;
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, delta);
            if (board.AnchoredPosition.Y + delta >= 0)
            {
                board.SetActive(false);
            }
        }
        return delta;
    }

    /// <summary>Closes the gaps after a drop, from the side the last moved board is not on.</summary>
    public void CloseGaps(Element? lastMoved)
    {
        var stack = SpawnedObjects;
        if (stack.Count < 2)
        {
            return;
        }
        float n = BoardNextPositionY;
        if (lastMoved != stack[0])
        {
            for (int i = 1; i < stack.Count; i++)
            {
                stack[i].AnchoredPosition = new Vector2(stack[i - 1].AnchoredPosition.X, stack[i - 1].AnchoredPosition.Y + n);
            }
        }
        else if (lastMoved != stack[^1])
        {
            for (int i = stack.Count - 2; i >= 0; i--)
            {
                stack[i].AnchoredPosition = new Vector2(stack[i + 1].AnchoredPosition.X, stack[i + 1].AnchoredPosition.Y - n);
            }
        }
    }

    /// <summary>Destroys every board of the stack (and <paramref name="also"/>, a lifted board out of it) but <paramref name="kept"/>.</summary>
    public void DestroyBoards(Element? kept = null, Element? also = null)
    {
        foreach (var board in SpawnedObjects)
        {
            if (board != kept)
            {
                board.Destroy();
            }
        }
        also?.Destroy();
        SpawnedObjects.Clear();
        Host.ReleaseUnusedTextures();
    }

    /// <summary>Boards for <paramref name="addresses"/> with their icons, colours and shown/hidden markers.</summary>
    public void ShowBoardsWithMarks(IEnumerable<string> addresses)
    {
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Owner.Address).ToHashSet(StringComparer.Ordinal);
        foreach (var address in addresses.ToList())
        {
            var board = NewContractBoard(address);
            StartIcon(address, board);
            board.Image!.Color = Parts.StatusController.CollectionBoardChangeColor(address, hidden.Contains(address));
            if (board.Find("ActiveImage")?.Image is { } marker)
            {
                marker.Sprite = Parts.StatusController.CollectionBoardChangeSprite(address, hidden.Contains(address));
            }
        }
        Parts.StatusController.StartRoutine(Parts.StatusController.ImageAmountTextUpdate());
    }

    /// <summary>
    /// Shifts the stack so the board of <paramref name="address"/> lands at <paramref name="y"/>;
    /// with <paramref name="destroyTwin"/> that board goes away (the lifted one takes its place).
    /// </summary>
    public void MoveStackTo(string address, float y, bool destroyTwin, Element? pressed)
    {
        float offset = 0;
        foreach (var board in SpawnedObjects.ToList())
        {
            if (board == pressed || AddressOf(board) != address)
            {
                continue;
            }
            offset = y - board.AnchoredPosition.Y;
            if (destroyTwin)
            {
                board.Destroy();
                SpawnedObjects.Remove(board);
                Host.ReleaseUnusedTextures();
            }
        }
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition += new Vector2(0, offset);
            board.SetActive(board.AnchoredPosition.Y < 0);
        }
    }

    /// <summary>Greys the boards of the collections not in <paramref name="held"/> while a board is lifted.</summary>
    public void DimBoardsNotHeld(HashSet<string> held)
    {
        foreach (var board in SpawnedObjects)
        {
            string address = AddressOf(board);
            if (!held.Contains(address))
            {
                Parts.Log.Info($"Board greyed: the current owner holds nothing of {address}");
                board.Image!.Color = Color.FromBytes(108, 108, 108, 0.8f);
            }
        }
    }

    /// <summary>Gives every board its colour back once the drag is over.</summary>
    public void RestoreBoardColors()
    {
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Owner.Address).ToHashSet(StringComparer.Ordinal);
        foreach (var board in SpawnedObjects)
        {
            string address = AddressOf(board);
            board.Image!.Color = Parts.StatusController.CollectionBoardChangeColor(address, hidden.Contains(address)).WithAlpha(1);
        }
    }
}
