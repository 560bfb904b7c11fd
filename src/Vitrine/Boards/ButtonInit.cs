using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The mode bar's button elements, their pictures and labels, and their placement.</summary>
public sealed class ButtonInit : AppComponent
{

    public Element[] TopButtons { get; private set; } = [];
    public Element[] UnderButtons { get; private set; } = [];
    public Sprite FalseButtonSprite { get; } = Icons.Cross();
    public Image OwnerAddressHideButton { get; private set; } = null!;
    public Image OwnerButton { get; private set; } = null!;
    public Sprite OwnerButtonSprite { get; } = Icons.PersonIcon();
    public Sprite OwnerButtonSprite2 { get; } = Icons.PersonCopy();
    public Sprite OwnerButtonSprite3 { get; } = Icons.PersonArrows();
    public Sprite OwnerButtonDeleteSprite { get; } = Icons.PersonBin();
    public Text OwnerButtonText { get; private set; } = null!;
    public Image ContractButton { get; private set; } = null!;
    public Sprite DeleteButtonSprite { get; } = Icons.Delete();
    public Sprite CopyButtonSprite { get; } = Icons.Copy();
    public Text ContractButtonText { get; private set; } = null!;
    public Image CommonContractButton { get; private set; } = null!;
    public Sprite ActiveButtonSprite { get; } = Icons.Eye();
    public Sprite UpdateButtonSprite { get; } = Icons.Update();
    public Text CommonContractButtonText { get; private set; } = null!;
    public Image ExportButton { get; private set; } = null!;
    public Sprite CameraButtonSprite { get; } = Icons.Camera();
    public Sprite QrCodeButtonSprite { get; } = Icons.QrCode();
    public Sprite TextCodeButtonSprite { get; } = Icons.TextCode();
    public Text ExportButtonText { get; private set; } = null!;
    public Image ScalingButton { get; private set; } = null!;
    public Sprite ScalingButtonSprite { get; } = Icons.FullScreen();
    public Sprite LogoSprite { get; } = Icons.Logo();

    /// <summary>Takes the header's and the footer's buttons of a new layout, and the hide pill's icon.</summary>
    public void Attach(Element[] topButtons, Element[] underButtons, Image ownerAddressHideIcon)
    {
        TopButtons = topButtons;
        UnderButtons = underButtons;
        OwnerAddressHideButton = ownerAddressHideIcon;
        OwnerButton = topButtons[0].Image!;
        OwnerButtonText = topButtons[0].Find("Text")!.Text!;
        ContractButton = topButtons[1].Image!;
        ContractButtonText = topButtons[1].Find("Text")!.Text!;
        CommonContractButton = topButtons[2].Image!;
        CommonContractButtonText = topButtons[2].Find("Text")!.Text!;
        ScalingButton = underButtons[3].Image!;
        ExportButton = underButtons[4].Image!;
        ExportButtonText = underButtons[4].Find("Text")!.Text!;
    }

    public override void Awake()
    {
        Log.Info("ButtonInit");
    }

    // The footer's scroll arrows, by their places in UnderButtons.
    private const int DownArrowIndex = 1;
    private const int UpArrowIndex = 2;

    /// <summary>How opaque the footer's up or down arrow is drawn: dimmed at the end the grid rests against.</summary>
    public void ArrowAlpha(bool up, float alpha) => GridScrollDistance.ButtonTransparency(UnderButtons[up ? UpArrowIndex : DownArrowIndex], alpha);

    /// <summary>Washes a header button while its panel is open (its state line shows) or while it is <paramref name="hinted"/> (its index, or −1).</summary>
    public void WashTopButtons(int hinted)
    {
        for (int i = 0; i < TopButtons.Length; i++)
        {
            bool open = TopButtons[i].Find("SubText") is { ActiveSelf: true };
            TopButtons[i].Find("Highlight")?.SetActive(open || i == hinted);
        }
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
