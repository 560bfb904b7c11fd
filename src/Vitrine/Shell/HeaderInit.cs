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
    public Element Header = null!;
    public Element Footer = null!;
    public Element EscapeHeader = null!;
    public Element Logo = null!;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: header ready");
    }

    public void HeaderSizeInitialize()
    {
        float w = Parts.Canvas.CanvasWidth, h = Parts.Canvas.CanvasHeight;
        // The bands span the width and take their height from the device factor: 20 % and 10 % of a 9:16 screen.
        float s = AppUIScale.DeviceScale(w, h);
        HeaderWidth = w;
        HeaderHeight = AppUIScale.DevelopmentDeviceHeight * 0.2f * s;
        FooterHeight = AppUIScale.DevelopmentDeviceHeight * 0.1f * s;
        HeaderPositionY = h * 0.5f - HeaderHeight * 0.5f;
        FooterPositionY = FooterHeight * 0.5f - h * 0.5f;
    }

    public void HeaderPositionInit()
    {
        Header.Size = new Vector2(HeaderWidth, HeaderHeight);
        Header.AnchoredPosition = new Vector2(0, HeaderPositionY);
        // The logo sits in the header's upper half so the buttons' row with its two label lines stays free.
        Logo.AnchoredPosition = new Vector2(0, HeaderHeight * (58f / 256));
    }

    public void FooterPositionInit()
    {
        foreach (var band in new[] { Footer, EscapeHeader })
        {
            band.Size = new Vector2(HeaderWidth, FooterHeight);
            band.AnchoredPosition = new Vector2(0, FooterPositionY);
        }
        EscapeHeader.SetActive(false);
    }
}
