namespace Vitrine;

/// <summary>The window's name: the app's, with the wallet on show abbreviated, so a task bar tells windows apart.</summary>
public static class WindowTitle
{
    public const string App = "Vitrine";

    /// <summary>"Vitrine — terra1…hu7daf" for a wallet; the app's name alone while none is shown.</summary>
    public static string For(string? wallet) =>
        string.IsNullOrWhiteSpace(wallet) ? App : App + " — " + OwnerController.AbbreviatedAddress(wallet.Trim());
}
