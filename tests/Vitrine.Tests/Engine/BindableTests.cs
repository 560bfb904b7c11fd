/*
 * Checks that Bindable calls a handler as it is bound, with the current value as both old and new,
 * and afterwards only on real changes.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Engine;

public sealed class BindableTests
{
    [Fact]
    public void A_change_is_told_once_with_old_and_new_and_an_equal_value_is_not_a_change()
    {
        var state = new Bindable<string>("a");
        var seen = new List<(string, string)>();
        state.Bind((o, n) => seen.Add((o, n)));
        state.Value = "b";
        state.Value = "b";
        state.Value = "c";
        Assert.Equal([("a", "a"), ("a", "b"), ("b", "c")], seen);
    }
}
