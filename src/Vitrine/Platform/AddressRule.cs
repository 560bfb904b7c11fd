namespace Vitrine;

/// <summary>The shape an address must have before it is sent to a node or used in a file name.</summary>
public static class AddressRule
{
    /// <summary>True for a non-empty text of ASCII letters and digits only.</summary>
    public static bool IsPlain(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return false;
        }
        foreach (char c in address)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
