/*
 * Checks that WindowTitle.For trims the address, shortens a long one to its first and last six
 * characters, keeps a short one whole and drops the address part for null or blank input.
 */
namespace Vitrine.Tests.Shell;

public sealed class WindowTitleTests
{
    [Theory]
    [InlineData("terra1x46rqay4d3cssq8gxxvqz8xt6nwlz4td20k38v", "Vitrine — terra1…20k38v")]
    [InlineData(" terra1x46rqay4d3cssq8gxxvqz8xt6nwlz4hu7daf\n", "Vitrine — terra1…hu7daf")]
    [InlineData("terra1short", "Vitrine — terra1short")]
    [InlineData("", "Vitrine")]
    [InlineData("  ", "Vitrine")]
    [InlineData(null, "Vitrine")]
    public void The_title_names_the_wallet_abbreviated(string? wallet, string title) =>
        Assert.Equal(title, WindowTitle.For(wallet));
}
