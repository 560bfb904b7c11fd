using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Tap handler carried by every cell and page: grid → single image → collection group → grid.</summary>
public sealed class DisplayChangeClick : AppComponent
{
    public Element ImageFilePathText = null!;
    public Element ContractAddressText = null!;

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
        var sic = Parts.SingleItemController;
        var cgc = Parts.CollectionGroupController;
        var scc = Parts.DisplayChangeController;
        Parts.Log.Info($"Collection button pressed in the {(sic.SingleItemTrigger ? "single view" : "grid")}: {ContractAddressText.Text!.Value}");
        if (sic.SingleItemTrigger)
        {
            if (group.Count < 2 || cgc.CollectionGroupTrigger)
            {
                Parts.DisplayChangeController.PreviewObjectDelete(sic.SpawnedObjects);
                Parts.DisplayChangeController.PreviewObjectDelete(cgc.SpawnedObjects);
                scc.DisplayCancel();
            }
            else
            {
                scc.AllObjectHide();
                cgc.CollectionGroupTrigger = true;
                Parts.DisplayChangeController.PreviewObjectDelete(sic.SpawnedObjects);
                cgc.CollectionGroupShow(group);
            }
        }
        else
        {
            scc.AllObjectHide();
            sic.SingleItemTrigger = true;
            sic.SingleItemShow(ImageFilePathText.Text!.Value);
        }
    }
}
