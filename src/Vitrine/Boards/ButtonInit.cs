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
        // A new import button shows the paste code's icon until its step shows what the camera allows.
        _importCamera = null;
    }

    public override void Awake()
    {
        Parts.Log.Info("Start-up: header buttons ready");
        Parts.Screen.Changed += (_, now) => ShowModes(now);
    }

    /// <summary>
    /// Each button's picture and label name what its next press will do; the header buttons' second
    /// line and accent tint mark the one whose panel is open.
    /// </summary>
    public void ShowModes(ScreenView view)
    {
        var (ownerPicture, ownerMode) = view.Owner switch
        {
            OwnerMode.Copy => (OwnerButtonSprite2, "COPY"),
            OwnerMode.Update => (OwnerButtonSprite3, "UPDATE"),
            OwnerMode.Delete => (OwnerButtonDeleteSprite, "DELETE"),
            _ => (OwnerButtonSprite, ""),
        };
        TopButton(0, ownerPicture, ownerMode);
        if (view.Owner is OwnerMode.Copy or OwnerMode.Update)
        {
            OwnerAddressHideButton.Sprite = ownerPicture;
        }
        TopButton(1, ActiveButtonSprite, view.ShowHide == PersonalBoardMode.ShowHide ? "OPEN" : "");
        var (commonPicture, commonMode) = view.Collections switch
        {
            CollectionsMode.Copy => (CopyButtonSprite, "COPY"),
            CollectionsMode.Update => (UpdateButtonSprite, "UPDATE"),
            CollectionsMode.Delete => (DeleteButtonSprite, "DELETE"),
            _ => (CopyButtonSprite, ""),
        };
        TopButton(2, commonPicture, commonMode);
        ShowExportLook(view.Export);
    }

    /// <summary>
    /// A header button keeps its fixed name; its picture shows the open state, the second line
    /// names it and the accent tint marks the button whose panel is open. An empty state is closed.
    /// </summary>
    private void TopButton(int index, Sprite picture, string subMode)
    {
        if (index >= TopButtons.Length)
        {
            return;
        }
        var button = TopButtons[index];
        bool open = subMode.Length > 0;
        button.Image!.Sprite = picture;
        button.Find("Text")!.Text!.Color = open ? Theme.Accent : Theme.TextBlack;
        button.Find("Highlight")?.SetActive(open);
        if (button.Find("SubText") is { } sub)
        {
            sub.Text!.Value = subMode;
            sub.SetActive(open);
        }
    }

    // The camera is found after start: the closed import button shows a camera only once there is one.
    private bool? _importCamera;

    /// <summary>A new layout's buttons take the looks of the modes as they stand.</summary>
    public override void LaidOutAgain() => ShowModes(Parts.Screen.Value);

    public override void Update()
    {
        if (Parts.Screen.Value.Export == ExportMode.Closed && _importCamera != Parts.QRCodeReader.HasCamera)
        {
            ShowImportLook();
        }
    }

    private void ShowExportLook(ExportMode mode)
    {
        switch (mode)
        {
            case ExportMode.Import:
                ExportButton.Sprite = QrCodeButtonSprite;
                ExportButtonText.Value = "EXPORT";
                SetExportTooltip("Export your wallets and collections as a QR code");
                break;
            case ExportMode.QrCode:
                ExportButton.Sprite = TextCodeButtonSprite;
                ExportButtonText.Value = "EXPORT";
                SetExportTooltip("Export them as a text code");
                break;
            case ExportMode.Text:
                ExportButton.Sprite = FalseButtonSprite;
                ExportButtonText.Value = "CLOSE";
                SetExportTooltip("Close the import and export panel");
                break;
            default:
                ShowImportLook();
                ExportButtonText.Value = "IMPORT";
                break;
        }
    }

    private void SetExportTooltip(string text)
    {
        if (UnderButtons is { Length: > ExportButtonIndex } under && under[ExportButtonIndex].Button is { } button)
        {
            button.Tooltip = text;
        }
    }

    private void ShowImportLook()
    {
        bool camera = Parts.QRCodeReader.HasCamera;
        _importCamera = camera;
        ExportButton.Sprite = camera ? CameraButtonSprite : TextCodeButtonSprite;
        SetExportTooltip(Buttons.ImportTooltip(camera));
    }

    /// <summary>The footer buttons' places: the full-screen button and the import/export button.</summary>
    private const int ScalingButtonIndex = 3;
    private const int ExportButtonIndex = 4;

    /// <summary>How far, in design units, the full-screen button rises in the escape band so its larger label fits.</summary>
    private const float EscapeLift = 20;

    /// <summary>The light plate behind the enlarged button, in design units, and how far below the button's centre it sits.</summary>
    private static readonly Vector2 s_plateSize = new(120, 100);
    private const float PlateDrop = 14;

    /// <summary>
    /// The full-screen button moves into the escape band, enlarged on a light plate and lifted so its
    /// label stays on the screen, or back into the footer at its usual size.
    /// </summary>
    public void PlaceScalingButton(bool fullScreen)
    {
        var hi = Parts.HeaderInit;
        var button = UnderButtons[ScalingButtonIndex];
        ScalingButton.Sprite = fullScreen ? LogoSprite : ScalingButtonSprite;
        hi.ShowBands(fullScreen);
        hi.Carry(button, fullScreen);
        if (fullScreen)
        {
            AppUIScale.ScaleBack(button);
            Parts.AppUIScale.ScaleObject(button);
            AppUIScale.EscapeScale(button);
            float k = button.LocalScale.X;
            button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, hi.FooterHeight * UnderRowY + EscapeLift * k);
            hi.PlaceEscapePlate(button.AnchoredPosition + new Vector2(0, -PlateDrop * k), s_plateSize * k);
        }
        else
        {
            button.AnchoredPosition = new Vector2(button.AnchoredPosition.X, hi.FooterHeight * UnderRowY);
            AppUIScale.ScaleBack(button);
            Parts.AppUIScale.ScaleObject(button);
        }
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

    /// <summary>The footer buttons' row, as a fraction of the footer height above its centre.</summary>
    public const float UnderRowY = 0.125f;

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
            UnderButtons[i].AnchoredPosition = new Vector2(x, Parts.HeaderInit.FooterHeight * UnderRowY);
        }
    }
}
