/*
 * Refreshes what the boards show for each collection through two coroutines, each doing its work
 * only when resumed after its first yield. ImageAmountTextUpdate refills the registry's edit marks
 * and held counts, then has the board stack write count lines and name colours from them.
 * CollectionBoardUpdate instead takes the hidden state straight from the stored list to pick board
 * colour and sprite.
 */
using System.Collections;
using System.Globalization;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Writes each board's counts, colour, marker and name colour from the status tables.</summary>
public sealed class StatusController : AppComponent
{

    // Light enough that the name, the address and a dimmed name all keep 4.5:1 on it.
    public static readonly Color HiddenBoard = new(0.85f, 0.85f, 0.85f);

    public IEnumerator ImageAmountTextUpdate()
    {
        yield return null;
        var ci = Parts.CollectionRegistry;
        string owner = Parts.Owner.Address;
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(owner).ToHashSet(StringComparer.Ordinal);
        var registered = ci.ContractAddressList();
        // The marks start over from the stored hidden list. This loop and the recount must precede
        // ShowCounts, because AmountLine reads both.
        foreach (var c in registered)
        {
            ci.Edits.ResetDeleteMark(c);
            ci.Edits.ResetShown(c, !hidden.Contains(c));
        }
        ci.CountHeld(registered, Parts.StorePaths.ImagePathList(owner));
        Parts.BoardStack.ShowCounts(AmountLine, c => CollectionNameTextChangeColor(c, ci.HeldCount(c) > 0));
    }

    public void AmountStatusUpdate(string contractAddress, Element amountText) => amountText.Text!.Value = AmountLine(contractAddress);

    /// <summary>"shown / held": the pictures of a collection the grid shows, of those the current owner holds.</summary>
    private string AmountLine(string contractAddress)
    {
        var ci = Parts.CollectionRegistry;
        int held = ci.HeldCount(contractAddress);
        // A collection marked hidden counts as none shown: 12 held reads "0 / 12", and "12 / 12"
        // once marked shown.
        int shown = ci.Edits.IsShown(contractAddress) ? held : 0;
        return shown.ToString(CultureInfo.InvariantCulture) + " / " + held.ToString(CultureInfo.InvariantCulture);
    }

    public IEnumerator CollectionBoardUpdate()
    {
        yield return null;
        var hidden = Parts.CollectionRegistry.InactiveContractAddressList(Parts.Owner.Address).ToHashSet(StringComparer.Ordinal);
        Parts.BoardStack.ShowMarks(c => CollectionBoardChangeColor(c, hidden.Contains(c)), c => CollectionBoardChangeSprite(c, hidden.Contains(c)));
    }

    /// <summary>
    /// In any open collections mode a hidden board stays white.
    /// </summary>
    public Color CollectionBoardChangeColor(string contractAddress, bool hidden) =>
        Parts.Screen.Value.Collections == CollectionsMode.Closed && hidden ? HiddenBoard : Color.White;

    public Sprite? CollectionBoardChangeSprite(string contractAddress, bool hidden) =>
        Parts.Screen.Value.ShowHide == PersonalBoardMode.ShowHide && hidden ? Parts.CollectionRegistry.InactiveSprite : Parts.CollectionRegistry.ActiveSprite;

    public Color CollectionNameTextChangeColor(string contractAddress, bool owned)
    {
        // Only a collection with nothing held, in show/hide mode, gets past this check; its edit
        // mark, not the stored list, then picks the colour.
        if (owned || Parts.Screen.Value.ShowHide != PersonalBoardMode.ShowHide)
        {
            return ButtonColor.TextBlack();
        }
        return Parts.CollectionRegistry.Edits.IsShown(contractAddress) ? ButtonColor.NonOwnedTextWhite() : ButtonColor.NonOwnedTextGray();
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
