/*
 * Turns a click on a gallery element into the next view change. Awake takes the two child elements
 * whose text holds the picture's path and contract address, and hooks the button. OnButtonClick
 * reads those texts at click time and leaves the switching to DisplayChangeController.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Tap handler carried by every cell and page: grid → single image → collection group → grid.</summary>
public sealed class DisplayChangeClick : AppComponent
{
    public Element ImageFilePathText { get; private set; } = null!;
    public Element ContractAddressText { get; private set; } = null!;

    public override void Awake()
    {
        if (Element == null)
        {
            return;
        }
        ImageFilePathText = Element.Find("ImageFilePathText")!;
        ContractAddressText = Element.Find("ContractAddressText")!;
        if (Element.Button != null)
        {
            Element.Button.Click += OnButtonClick;
        }
    }

    public void OnButtonClick()
    {
        if (Parts.ScrollController.ScrollPower != 0)
        {
            return;
        }
        var group = Parts.DisplayChangeInit.PreviewPathList(ContractAddressText.Text!.Value);
        var view = Parts.Screen.Value;
        var scc = Parts.DisplayChangeController;
        Parts.Log.Info($"Collection button pressed in the {(view.ViewOpen ? "single view" : "grid")}: {ContractAddressText.Text!.Value}");
        if (view.ViewOpen)
        {
            // A collection with fewer than two pictures has no group to show, so its single view
            // closes straight to the grid, as the group view does.
            if (group.Count < 2 || view.Gallery == GalleryView.Group)
            {
                scc.CloseViews();
            }
            else
            {
                scc.OpenGroup(group);
            }
        }
        else
        {
            scc.OpenSingle(ImageFilePathText.Text!.Value);
        }
    }
}
