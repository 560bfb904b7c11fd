using System.Security.Cryptography;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// A wallet's picture in the sidebar: a 5 × 5 pattern, mirrored left to right, in one colour drawn
/// from the address, on a rounded square. The same address always gives the same picture, and two
/// wallets side by side are told apart at a glance.
/// </summary>
public static class Identicon
{
    private const int Cells = 5;

    /// <summary>The pattern: which of the 5 × 5 cells are filled, row by row, and its colour.</summary>
    public static (bool[] Filled, Color Ink) Pattern(string address)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(address));
        var filled = new bool[Cells * Cells];
        for (int row = 0; row < Cells; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                bool on = (hash[(row * 3) + col] & 1) == 1;
                filled[(row * Cells) + col] = on;
                filled[(row * Cells) + (Cells - 1 - col)] = on;
            }
        }
        // A hue from the hash, saturated and dark enough to stand on the light tile.
        float hue = ((hash[20] << 8) | hash[21]) / 65536f * 360f;
        return (filled, FromHsl(hue, 0.55f, 0.34f));
    }

    /// <summary>The picture at <paramref name="pixels"/> square, corners rounded by a fifth of its size.</summary>
    public static Sprite Make(string address, int pixels = 64)
    {
        var (filled, ink) = Pattern(address);
        return Icons.Draw("identicon", pixels, p =>
        {
            p.FillRoundRect(0, 0, pixels, pixels, pixels * 0.19f, Color.FromBytes(236, 237, 244));
            float pad = pixels * 0.14f, cell = (pixels - (2 * pad)) / Cells;
            for (int i = 0; i < filled.Length; i++)
            {
                if (filled[i])
                {
                    p.FillRect(pad + (i % Cells * cell), pad + (i / Cells * cell), cell + 0.5f, cell + 0.5f, ink);
                }
            }
        });
    }

    private static Color FromHsl(float h, float s, float l)
    {
        float c = (1 - MathF.Abs((2 * l) - 1)) * s;
        float x = c * (1 - MathF.Abs((h / 60 % 2) - 1));
        float m = l - (c / 2);
        var (r, g, b) = (h % 360) switch
        {
            < 60 => (c, x, 0f),
            < 120 => (x, c, 0f),
            < 180 => (0f, c, x),
            < 240 => (0f, x, c),
            < 300 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1);
    }
}
