using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Sizes and places the header and footer bands.</summary>
public sealed class HeaderInit : AppComponent
{

    public float headerHeight;
    public float footerHeight;
    public float headerWidth;
    public float headerPositionY;
    public float footerPositionY;
    public Element Header = null!;
    public Element Footer = null!;
    public Element EscapeHeader = null!;
    public Element logo = null!;

    public override void Awake()
    {
        Log.Info("HeaderInit");
    }

    public void HeaderSizeInitialize()
    {
        float w = Parts.Canvas.canvasWidth, h = Parts.Canvas.canvasHeight;
        // The bands span the width and take their height from the device factor: 20 % and 10 % of a 9:16 screen.
        float s = AppUIScale.DeviceScale(w, h);
        headerWidth = w;
        headerHeight = AppUIScale.DevelopmentDeviceHeight * 0.2f * s;
        footerHeight = AppUIScale.DevelopmentDeviceHeight * 0.1f * s;
        headerPositionY = h * 0.5f - headerHeight * 0.5f;
        footerPositionY = footerHeight * 0.5f - h * 0.5f;
    }

    public void HeaderPositionInit()
    {
        Header.Size = new Vector2(headerWidth, headerHeight);
        Header.AnchoredPosition = new Vector2(0, headerPositionY);
        // The logo sits in the header's upper half so the buttons' row with its two label lines stays free.
        logo.AnchoredPosition = new Vector2(0, headerHeight * (58f / 256));
    }

    public void FooterPositionInit()
    {
        foreach (var band in new[] { Footer, EscapeHeader })
        {
            band.Size = new Vector2(headerWidth, footerHeight);
            band.AnchoredPosition = new Vector2(0, footerPositionY);
        }
        EscapeHeader.SetActive(false);
    }
}
