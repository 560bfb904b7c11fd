/*
 * Measures in frames how long notices stay on the board, in what order they take turns and when
 * blinking hides them. Each test posts through BoardInit, advances the harness's clock frame by
 * frame, and reads either the stored note or the text element that shows it. Because a frame lasts
 * 1/90 s, seconds turn into frame counts: 3 s is 270 and 5 s is 450. The ranges leave room for a
 * frame or so of rounding.
 */
namespace Vitrine.Tests.Shell;

/// <summary>The notice board's vanish and blink timing under the fixed 1/90 s clock.</summary>
public sealed class NoticeBoardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no notice or timer carries
    /// over from one to another; Dispose ends the harness.
    /// </summary>
    private readonly AppHarness _app = new();

    private string Note => _app.Parts.BoardInit.NoteTextValue;

    /// <summary>
    /// Runs a frame before each check, so the result is at least 1 even when the condition already
    /// held. It gives up after 2000 frames, about 22 s of app time, far beyond the longest notice
    /// timed here.
    /// </summary>
    private int FramesUntil(Func<bool> condition)
    {
        for (int n = 1; n <= 2000; n++)
        {
            _app.RunFrames();
            if (condition())
            {
                return n;
            }
        }
        throw new InvalidOperationException("never");
    }

    [Fact]
    public void A_vanishing_message_goes_in_the_first_frame_whose_summed_durations_reach_three_seconds()
    {
        _app.Parts.BoardInit.NoteComment("Completed", true, false);
        int frames = FramesUntil(() => Note == "");
        // 3 s at 1/90 s per frame is 270 frames; single-precision sums may need one more.
        Assert.InRange(frames, 270, 271);
        // The timer must be back at rest, or the next notice would start with time already used
        // up.
        Assert.False(_app.Parts.BoardInit.NoteTimed);
        Assert.Equal(0, _app.Parts.BoardInit.NoteDeleteElapsed);
    }

    [Fact]
    public void A_vanishing_message_posted_over_another_of_its_kind_takes_its_place_for_its_own_full_time()
    {
        _app.Parts.BoardInit.NoteComment("first", true, false);
        // 180 frames use up 2 s of the first message. If its elapsed time carried over, the second
        // would go after 90 frames and not 270.
        _app.RunFrames(180);
        _app.Parts.BoardInit.NoteComment("second", true, false);
        Assert.Equal("second", Note);
        int frames = FramesUntil(() => Note == "");
        Assert.InRange(frames, 270, 271);
    }

    [Fact]
    public void Notices_of_other_kinds_wait_their_turn_and_each_shows_for_its_full_time()
    {
        var board = _app.Parts.BoardInit;
        board.NoteError("Network or address error");
        // 440 of the error's 450 frames pass, so the waiting notice is due about 10 frames later,
        // hence the range of 9 to 11.
        _app.RunFrames(440);
        board.NoteRefreshEnd("Completed", error: false);
        Assert.Equal("Network or address error", Note);
        Assert.InRange(FramesUntil(() => Note == "Completed"), 9, 11);
        Assert.InRange(FramesUntil(() => Note == ""), 270, 271);

        // A newer refresh end replaces the one on show; a progress line waits behind both.
        board.NoteRefreshEnd("Completed with errors: 1 page failed", error: true);
        board.NoteComment("Loading…", false, true);
        board.SetNoteText("Loading… 5 tokens read");
        board.NoteRefreshEnd("Completed", error: false);
        Assert.Equal("Completed", Note);
        Assert.InRange(FramesUntil(() => Note != "Completed"), 270, 271);
        // The note is empty, not "Loading… 5 tokens read": the later refresh end has also done
        // away with the progress line that was waiting.
        Assert.Equal("", Note);
    }

    [Fact]
    public void A_lasting_message_waits_for_a_vanishing_one_and_the_next_vanishing_one_gets_its_full_time()
    {
        _app.Parts.BoardInit.NoteComment("first", true, false);
        _app.RunFrames(180);
        _app.Parts.BoardInit.NoteComment("stays", false, false);
        // The first message has 90 frames left, so "stays" is on show for about 360 of these 450.
        // That is longer than the 270 a vanishing message gets, which proves it has no timer.
        _app.RunFrames(450);
        Assert.Equal("stays", Note);
        _app.Parts.BoardInit.NoteComment("last", true, false);
        // Waiting for an empty note also shows that "stays" does not come back after the vanishing
        // message that replaced it.
        Assert.InRange(FramesUntil(() => Note == ""), 270, 271);
    }

    [Fact]
    public void A_blinking_message_is_hidden_for_a_tenth_of_each_second_and_shows_again_when_blinking_stops()
    {
        var text = _app.Parts.BoardInit.NoteText.Text!;
        // Let the repeating blink timer reach the start of a second.
        _app.RunUntil(() => _app.Clock.Time >= 0.95);
        _app.Parts.BoardInit.NoteComment("Checking for address ・・・", false, true);
        var hidden = new List<bool>();
        // 180 frames cover two seconds, and a tenth of each is 9 frames, so about 18 are hidden;
        // the range allows two either way. Hiding is read from the colour's alpha, since the text
        // itself stays set.
        for (int i = 0; i < 180; i++)
        {
            _app.RunFrames();
            hidden.Add(text.Color.A == 0);
        }
        int hiddenFrames = hidden.Count(h => h);
        Assert.InRange(hiddenFrames, 16, 20);

        // Switching blinking off while the text is invisible: it comes back after the wait and stays.
        _app.RunUntil(() => text.Color.A == 0);
        _app.Parts.BoardInit.NoteComment("Checking for address ・・・", false, false);
        // The hidden stretch is about 9 frames, so 10 are enough for the text to return. The 200
        // after that span two more seconds, in which a timer still blinking would have hidden it
        // again.
        _app.RunFrames(10);
        Assert.Equal(1, text.Color.A);
        _app.RunFrames(200);
        Assert.Equal(1, text.Color.A);
        Assert.Equal("Checking for address ・・・", Note);
    }

    [Theory]
    [InlineData("Network or address error", true, 450)]
    [InlineData("Export code error", true, 450)]
    [InlineData("Completed", false, 270)]
    public void An_error_notice_stays_five_seconds_and_any_other_three(string message, bool error, int frames)
    {
        if (error)
        {
            _app.Parts.BoardInit.NoteError(message);
        }
        else
        {
            _app.Parts.BoardInit.NoteComment(message, true, false);
        }
        Assert.InRange(FramesUntil(() => Note == ""), frames, frames + 1);
    }

    [Fact]
    public void A_refused_address_is_an_error_that_stays_five_seconds_whatever_its_words()
    {
        _app.Tap(_app.Parts.ButtonInit.TopButtons[0]);
        var input = _app.Parts.OwnerInit.InputOwnerAddress;
        _app.Tap(input);
        _app.Type("not-an-address");
        _app.Tap(input.Find("ConfirmButton")!);
        Assert.Equal(AddressRule.NotAnAddressNotice, Note);
        Assert.InRange(FramesUntil(() => Note == ""), 449, 451);
    }

    [Fact]
    public void The_pill_shows_one_paragraph_with_long_addresses_shortened_under_a_lasting_headline()
    {
        const string Address = "terra1qwertyuiopasdfghjklzxcvbnmqwertyhu7daf";
        _app.Parts.BoardInit.NoteComment("Copied\n" + Address, true, false);
        // The stored note keeps the line break and the full address. Only the displayed text is
        // changed: the break becomes a space, and the address keeps its first six and last six
        // characters.
        Assert.Equal("Copied\n" + Address, Note);
        Assert.Equal("Copied terra1…hu7daf", _app.Parts.BoardInit.NoteText.Text!.Value);

        // A headline stays above what follows it (a refresh's progress), then leaves it alone.
        // The copy notice has its full time first: progress never cuts a notice short.
        _app.RunFrames(280);
        _app.Parts.BoardInit.NoteHeadline("Imported 1 owner, 4 collections", BoardInit.HeadlineSeconds);
        _app.Parts.BoardInit.SetNoteText("Loading… 3 | 1");
        Assert.Equal("Imported 1 owner, 4 collections\nLoading… 3 | 1", _app.Parts.BoardInit.NoteText.Text!.Value);
        // 460 frames are a little over 5 s, by which time the headline has run out and progress
        // stands alone.
        _app.RunFrames(460);
        _app.Parts.BoardInit.SetNoteText("Loading… 9 | 9");
        Assert.Equal("Loading… 9 | 9", _app.Parts.BoardInit.NoteText.Text!.Value);
    }

    public void Dispose() => _app.Dispose();
}
