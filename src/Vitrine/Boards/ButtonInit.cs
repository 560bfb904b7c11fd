using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The mode bar's button elements, their pictures and labels, and their placement.</summary>
public sealed class ButtonInit : Component
{
    public static ButtonInit BI = null!;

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
        Log.Info("ButtonInit");
        BI = this;
    }

    public void MovingTopButtons()
    {
        int n = TopButtons.Length;
        if (n == 0)
        {
            return;
        }
        float w = HeaderInit.HI.headerWidth;
        float x = -w / 2;
        for (int i = 0; i < n; i++)
        {
            float step = i == 0 ? w * 0.125f
                : i == n - 1 ? (n + 1) * (w / (n + 1)) / n
                : w / (n + 1);
            x += step;
            TopButtons[i].AnchoredPosition = new Vector2(x, HeaderInit.HI.headerHeight / -3f);
        }
    }

    public void MovingUnderButtons()
    {
        int n = UnderButtons.Length;
        if (n == 0)
        {
            return;
        }
        float w = HeaderInit.HI.headerWidth;
        float x = -w / 2;
        for (int i = 0; i < n; i++)
        {
            x += i == 0 ? w / 7f : (w - 2 * w / 7f) / (n - 1);
            UnderButtons[i].AnchoredPosition = new Vector2(x, HeaderInit.HI.footerHeight * 0.125f);
        }
    }
}
