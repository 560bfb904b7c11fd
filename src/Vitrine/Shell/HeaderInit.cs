using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Sizes and places the header and footer bands.</summary>
public sealed class HeaderInit : AppComponent
{

    public float HeaderHeight;
    public float FooterHeight;
    public float HeaderWidth;
    public float HeaderPositionY;
    public float FooterPositionY;
    public Element Header { get; private set; } = null!;
    public Element Footer { get; private set; } = null!;
    public Element EscapeHeader { get; private set; } = null!;
    public Element Logo { get; private set; } = null!;

    public void Attach(Element header, Element logo, Element footer, Element escapeHeader) =>
        (Header, Logo, Footer, EscapeHeader) = (header, logo, footer, escapeHeader);

    /// <summary>The logo's row (and the search control's beside it), as a fraction of the header height above its centre.</summary>
    public const float LogoRowY = 58f / 256;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: header ready");
        Parts.Screen.Changed += OnScreenChanged;
    }

    /// <summary>Full screen gives the bands' room to the pictures: only the narrow escape band stays, at the foot.</summary>
    private void OnScreenChanged(ScreenView old, ScreenView now)
    {
        if (old.FullScreen == now.FullScreen || Header == null)
        {
            return;
        }
        ShowBands(now.FullScreen);
    }

    /// <summary>The wide layout has its own bars: the portrait header, footer and escape band stay hidden there.</summary>
    private bool Wide => Parts.Canvas.Wide;

    /// <summary>Full screen shows the escape band alone; otherwise the header and the footer show.</summary>
    public void ShowBands(bool fullScreen)
    {
        EscapeHeader.SetActive(fullScreen && !Wide);
        Header.SetActive(!fullScreen && !Wide);
        Footer.SetActive(!fullScreen && !Wide);
    }

    /// <summary>The escape band is on the screen (a view over the whole screen hides it with the rest).</summary>
    public bool EscapeBandShown => EscapeHeader.ActiveSelf;

    /// <summary>Puts a footer button into the escape band for full screen, or back into the footer.</summary>
    public void Carry(Element button, bool fullScreen) => button.SetParent(fullScreen ? EscapeHeader : Footer);

    /// <summary>The light plate behind the full-screen button over the pictures.</summary>
    public void PlaceEscapePlate(Vector2 at, Vector2 size)
    {
        if (EscapeHeader.Find("Plate") is { } plate)
        {
            plate.AnchoredPosition = at;
            plate.Size = size;
        }
    }

    /// <summary>The header band is switched on (it may still sit under a hidden parent).</summary>
    public bool HeaderShown => Wide ? !Parts.Screen.Value.FullScreen : Header.ActiveSelf;

    /// <summary>The header band (the top bar in the wide layout) is on the screen now.</summary>
    public bool HeaderInView => Wide ? !Parts.Screen.Value.FullScreen && !Parts.Screen.Value.ViewOpen : Header.ActiveInHierarchy;

    /// <summary>Shows or hides the portrait header (it scrolls away with the grid); the wide layout's top bar stays.</summary>
    public void ShowHeader(bool shown) => Header.SetActive(shown && !Wide);

    /// <summary>The logo gives its place to the search bar while that is open.</summary>
    public void ShowLogo(bool shown) => Logo.SetActive(shown);

    public void HeaderSizeInitialize()
    {
        float w = Parts.Canvas.CanvasWidth, h = Parts.Canvas.CanvasHeight;
        // The bands span the width and take their height from the device factor: 20 % and 10 % of a 9:16 screen.
        float s = AppUIScale.DeviceScale(w, h);
        HeaderWidth = w;
        HeaderHeight = AppUIScale.DevelopmentDeviceHeight * 0.2f * s;
        FooterHeight = AppUIScale.DevelopmentDeviceHeight * 0.1f * s;
        if (Parts.Canvas.Desktop is { } d)
        {
            // The grid starts under the top bar and runs to the window's foot, less a hairline of air.
            HeaderHeight = d.TopBarH;
            FooterHeight = WideFootMargin * d.Scale;
        }
        HeaderPositionY = h * 0.5f - HeaderHeight * 0.5f;
        FooterPositionY = FooterHeight * 0.5f - h * 0.5f;
    }

    /// <summary>The space under the last row in the wide layout, in logical pixels.</summary>
    public const float WideFootMargin = 8;

    public void HeaderPositionInit()
    {
        Header.SetActive(!Wide);
        Header.Size = new Vector2(HeaderWidth, HeaderHeight);
        Header.AnchoredPosition = new Vector2(0, HeaderPositionY);
        // The logo sits in the header's upper half so the buttons' row with its two label lines stays free.
        Logo.AnchoredPosition = new Vector2(0, HeaderHeight * LogoRowY);
    }

    public void FooterPositionInit()
    {
        foreach (var band in new[] { Footer, EscapeHeader })
        {
            band.Size = new Vector2(HeaderWidth, FooterHeight);
            band.AnchoredPosition = new Vector2(0, FooterPositionY);
        }
        EscapeHeader.SetActive(false);
        Footer.SetActive(!Wide);
    }
}
