using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The mode bar's button elements, their pictures and labels, and their placement.</summary>
public sealed class ButtonInit : AppComponent
{

    public Element[] TopButtons = [];
    public Element[] UnderButtons = [];
    public Sprite FalseButtonSprite = null!;
    public Image OwnerAddressHideButton = null!;
    public Image OwnerButton = null!;
    public Sprite OwnerButtonSprite = null!;
    public Sprite OwnerButtonSprite2 = null!;
    public Sprite OwnerButtonSprite3 = null!;
    public Sprite OwnerButtonDeleteSprite = null!;
    public Text OwnerButtonText = null!;
    public Image ContractButton = null!;
    public Sprite DeleteButtonSprite = null!;
    public Sprite CopyButtonSprite = null!;
    public Text ContractButtonText = null!;
    public Image CommonContractButton = null!;
    public Sprite ActiveButtonSprite = null!;
    public Sprite UpdateButtonSprite = null!;
    public Text CommonContractButtonText = null!;
    public Image ExportButton = null!;
    public Sprite CameraButtonSprite = null!;
    public Sprite QrCodeButtonSprite = null!;
    public Sprite TextCodeButtonSprite = null!;
    public Text ExportButtonText = null!;
    public Image ScalingButton = null!;
    public Sprite ScalingButtonSprite = null!;
    public Sprite LogoSprite = null!;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: header buttons ready");
    }

    /// <summary>The header buttons' row, as a fraction of the header height below its centre: icon, name and state line fit above the band's edge.</summary>
    public const float TopRowY = -20f / 256;

    /// <summary>The header buttons sit at the centres of equal parts of the header's width.</summary>
    public void MovingTopButtons()
    {
        int n = TopButtons.Length;
        if (n == 0)
        {
            return;
        }
        float w = Parts.HeaderInit.HeaderWidth;
        for (int i = 0; i < n; i++)
        {
            float x = -w / 2 + w / n * (i + 0.5f);
            TopButtons[i].AnchoredPosition = new Vector2(x, Parts.HeaderInit.HeaderHeight * TopRowY);
        }
    }

    public void MovingUnderButtons()
    {
        int n = UnderButtons.Length;
        if (n == 0)
        {
            return;
        }
        float w = Parts.HeaderInit.HeaderWidth;
        float x = -w / 2;
        for (int i = 0; i < n; i++)
        {
            x += i == 0 ? w / 7f : (w - 2 * w / 7f) / (n - 1);
            UnderButtons[i].AnchoredPosition = new Vector2(x, Parts.HeaderInit.FooterHeight * 0.125f);
        }
    }
}
