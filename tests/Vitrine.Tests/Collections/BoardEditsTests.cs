/*
 * Checks BoardEdits, which holds a board's unapplied changes: shown marks, delete marks and a
 * dragged order. The Reset methods set a starting point, the Set methods move away from it, and
 * the pending flags report the difference. For the shown marks a theory replays short scripts of
 * steps against two entries.
 */
namespace Vitrine.Tests.Collections;

/// <summary>Pending marks count as pending only while they differ from what they started from.</summary>
public sealed class BoardEditsTests
{
    private const string A = "a", B = "b";

    /// <summary>
    /// In "-a,=,+a" applying makes hidden the new starting point, so showing a again is pending
    /// although it was shown at first.
    /// </summary>
    public static TheoryData<string, bool, bool> ShownSteps => new()
    {
        // steps: "+x" shows x, "-x" hides x, "=" applies; then: pending shown marks, x's mark.
        { "", false, true },
        { "-a", true, false },
        { "-a,+a", false, true },
        { "-a,=", false, false },
        { "-a,=,+a", true, true },
        { "-b", true, true },
    };

    [Theory]
    [MemberData(nameof(ShownSteps))]
    public void Shown_marks_are_pending_until_applied_or_set_back(string steps, bool pending, bool aShown)
    {
        var edits = new BoardEdits();
        edits.ResetShown(A, true);
        edits.ResetShown(B, true);
        int changes = 0;
        // Subscribed after the two resets, so only the scripted steps are counted.
        edits.Changed += () => changes++;
        // Dropping empty entries makes "" a script of no steps; an empty step would fail at the
        // slicing below.
        var list = steps.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var step in list)
        {
            if (step == "=")
            {
                edits.ShownApplied();
            }
            else
            {
                edits.SetShown(step[1..], step[0] == '+');
            }
        }
        Assert.Equal(pending, edits.ShownPending);
        Assert.Equal(aShown, edits.IsShown(A));
        // Each step raises Changed exactly once, applying included.
        Assert.Equal(list.Length, changes);
    }

    [Fact]
    public void A_delete_mark_is_pending_until_reset_and_the_order_until_discarded()
    {
        var edits = new BoardEdits();
        edits.ResetDeleteMark(A);
        Assert.False(edits.DeletePending);
        edits.SetDeleteMark(A, true);
        Assert.True(edits.DeletePending);
        edits.ResetDeleteMark(A);
        Assert.False(edits.DeletePending);
        // Resetting clears the mark but keeps its entry, so it can still be looked up.
        Assert.False(edits.DeleteMarks[A]);

        edits.SetDraggedOrder([B, A], reordered: true);
        Assert.True(edits.IsReordered);
        Assert.Equal([B, A], edits.DraggedOrder);
        edits.DiscardOrder();
        Assert.False(edits.IsReordered);
        Assert.Empty(edits.DraggedOrder);
    }
}
