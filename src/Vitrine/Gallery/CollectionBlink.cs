/*
 * Dims and restores the grid cells that share one contract address. Awake finds the address label
 * beside this element and hooks the button; a click hands the label's text to a timed routine,
 * which calls ChangeTransparency at each step.
 */
using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Makes one collection's grid cells blink twice.</summary>
public sealed class CollectionBlink : AppComponent
{

    public Element? ContractAddressText { get; private set; }

    public override void Awake()
    {
        if (Element != null)
        {
            ContractAddressText = Element.Parent?.Find("ContractAddressText");
            if (Element.Button != null)
            {
                Element.Button.Click += OnButtonClick;
            }
        }
    }

    public void OnButtonClick()
    {
        if (ContractAddressText?.Text is { } text)
        {
            // The address is read once, at the click, so a later change of the label does not
            // redirect a running blink.
            StartRoutine(ImageEnhancement(text.Value));
        }
    }

    public IEnumerator ImageEnhancement(string contractAddress)
    {
        // Alpha goes to 0.2, 1, 0.2, 1 at about 0.2, 0.3, 0.4 and 0.5 seconds; the last step must
        // be 1, or the cells stay dim.
        yield return Engine.Wait.Seconds(0.2f);
        ChangeTransparency(0.2f, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(1, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(0.2f, contractAddress);
        yield return Engine.Wait.Seconds(0.1f);
        ChangeTransparency(1, contractAddress);
    }

    public void ChangeTransparency(float val, string contractAddress)
    {
        // The alpha stays with the cell, so a cell scrolled into view during the blink shows it too.
        foreach (var cell in Parts.GridInit.SpawnedObjects)
        {
            if (cell.ContractAddress != contractAddress)
            {
                continue;
            }
            cell.Alpha = val;
            // Only a cell with a live element has an image to tint now.
            if (cell.Live?.Find("Image")?.Image is { } image)
            {
                image.Color = image.Color.WithAlpha(val);
            }
        }
    }
}
