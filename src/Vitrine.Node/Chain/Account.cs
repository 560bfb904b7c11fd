/*
 * Holds an account's fixed number and the sequence its transactions raise.
 */
namespace Vitrine.Node.Chain;

internal sealed class Account(long number)
{
    public long Number { get; } = number;
    public long Sequence { get; set; }
}
