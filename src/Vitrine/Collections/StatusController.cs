using System.Collections;
using System.Globalization;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Writes each board's counts, colour, marker and name colour from the status tables.</summary>
public sealed class StatusController : AppComponent
{

    // Light enough that the name, the address and a dimmed name all keep 4.5:1 on it.
    public static readonly Color HiddenBoard = new(0.85f, 0.85f, 0.85f);

    private static string AddressOf(Element board) => board.Find("ContractAddressText")?.Text?.Value ?? "";

    public IEnumerator ImageAmountTextUpdate()
    {
        yield return null;
        var ci = Parts.CollectionRegistry;
        string owner = Parts.Owner.Address;
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        var registered = ci.ContractAddressList();
        foreach (var c in registered)
        {
            ci.Edits.ResetDeleteMark(c);
            ci.Edits.ResetShown(c, !hidden.Contains(c));
        }
        ci.CountHeld(registered, Parts.StorePaths.ImagePathList(owner));
        foreach (var board in Parts.ContractController.SpawnedObjects)
        {
            if (board.Find("AmountText") is { } amount)
            {
                AmountStatusUpdate(AddressOf(board), amount);
            }
            CollectionNameTextChangeColor(board);
        }
    }

    public void AmountStatusUpdate(string contractAddress, Element amountText)
    {
        var ci = Parts.CollectionRegistry;
        int held = ci.HeldCount(contractAddress);
        int shown = ci.Edits.IsShown(contractAddress) ? held : 0;
        amountText.Text!.Value = shown.ToString(CultureInfo.InvariantCulture) + " / " + held.ToString(CultureInfo.InvariantCulture);
    }

    public IEnumerator CollectionBoardUpdate()
    {
        yield return null;
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Owner.Address).ToHashSet(StringComparer.Ordinal);
        foreach (var board in Parts.ContractController.SpawnedObjects)
        {
            string c = AddressOf(board);
            bool inactive = hidden.Contains(c);
            if (board.Image != null)
            {
                board.Image.Color = CollectionBoardChangeColor(c, inactive);
            }
            if (board.Find("ActiveImage")?.Image is { } marker)
            {
                marker.Sprite = CollectionBoardChangeSprite(c, inactive);
            }
        }
    }

    public Color CollectionBoardChangeColor(string contractAddress, bool hidden) =>
        Parts.Buttons.CommonContractButtonSwitch == CollectionsMode.Closed && hidden ? HiddenBoard : Color.White;

    public Sprite? CollectionBoardChangeSprite(string contractAddress, bool hidden) =>
        Parts.Buttons.ContractButtonSwitch == PersonalBoardMode.ShowHide && hidden ? Parts.CollectionRegistry.InactiveSprite : Parts.CollectionRegistry.ActiveSprite;

    public Color CollectionNameTextChangeColor(string contractAddress, bool owned)
    {
        if (owned || Parts.Buttons.ContractButtonSwitch != PersonalBoardMode.ShowHide)
        {
            return ButtonColor.TextBlack();
        }
        return Parts.CollectionRegistry.Edits.IsShown(contractAddress) ? ButtonColor.NonOwnedTextWhite() : ButtonColor.NonOwnedTextGray();
    }

    /// <summary>Colours a board's name by whether the current owner holds images in its collection.</summary>
    private void CollectionNameTextChangeColor(Element board)
    {
        string c = AddressOf(board);
        if (board.Find("CollectionNameText")?.Text is { } name)
        {
            name.Color = CollectionNameTextChangeColor(c, Parts.CollectionRegistry.HeldCount(c) > 0);
        }
    }

    public void StatusActiveOn(string contractAddress)
    {
        Parts.CollectionRegistry.Edits.ResetShown(contractAddress, true);
    }

    public void StatusDeleteOff(string contractAddress)
    {
        Parts.CollectionRegistry.Edits.ResetDeleteMark(contractAddress);
    }
}
