/*
 * Lists the alignments a text widget can take, Center being its default.
 */
namespace Vitrine.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
