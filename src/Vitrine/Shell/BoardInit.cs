using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The notice board (one line of text that can vanish after 3 s and blink), the shared dimming
/// and backing layers, the panels' status labels, and the placement of scrollbars at start.
/// </summary>
public sealed partial class BoardInit : AppComponent
{

    public Element GrayBoard { get; private set; } = null!;
    public Element BlackBoard { get; private set; } = null!;
    public Element NoteText { get; private set; } = null!;
    public Element OwnerStatusText { get; private set; } = null!;
    public Element ContractStatusText { get; private set; } = null!;
    public Element ImportStatusText { get; private set; } = null!;
    public Element ExportCodeStatusText { get; private set; } = null!;
    public Element PanelCard { get; private set; } = null!;

    /// <summary>The elements that sit on the panel card while shown (layout data).</summary>
    public List<Element> PanelCardMembers { get; private set; } = new();

    /// <summary>Takes the boards, the notice, the status lines and the panel card of a new layout, with what sits on the card.</summary>
    public void Attach(Element grayBoard, Element blackBoard, Element noteText, Element[] statusTexts, Element panelCard, List<Element> panelCardMembers)
    {
        GrayBoard = grayBoard;
        BlackBoard = blackBoard;
        NoteText = noteText;
        (OwnerStatusText, ContractStatusText, ImportStatusText, ExportCodeStatusText) = (statusTexts[0], statusTexts[1], statusTexts[2], statusTexts[3]);
        PanelCard = panelCard;
        PanelCardMembers = panelCardMembers;
        // A new layout's notice shows what the old one showed.
        ShowNote();
    }
    /// <summary>The notice on show clears itself after its time: each step counts the time while this holds.</summary>
    public bool NoteTimed { get; private set; }

    /// <summary>The notice blinks once a second while this holds: a repeating timer polls it.</summary>
    public bool NoteBlinks { get; private set; }

    /// <summary>Seconds the timed notice on show has been up.</summary>
    public float NoteDeleteElapsed { get; private set; }
    public string NetworkOrAddressError { get; } = "Network or address error";

    /// <summary>Seconds an error notice stays: longer than other notices, so it can be read.</summary>
    public const float ErrorSeconds = 5f;

    /// <summary>How long the outcome of an action stays above a refresh's progress.</summary>
    public const float HeadlineSeconds = 5f;

    private const float NoticeSeconds = 3f;

    private string _note = "";
    private string _headline = "";
    private float _headlineLeft;
    private float _deleteAfter = NoticeSeconds;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the notice board ready");
        InvokeRepeating(NoteBlinking, 0f, BlinkPeriod);
        Parts.Screen.Changed += (old, now) =>
        {
            if (!old.SamePanels(now))
            {
                ShowPanelStatus(now);
            }
        };
    }

    /// <summary>The dimming layer shows while a panel is open; each panel's status line names its mode.</summary>
    public void ShowPanelStatus(ScreenView view)
    {
        GrayBoard.SetActive(view.PanelOpen);
        OwnerStatusText.Text!.Value = view.Owner switch
        {
            OwnerMode.Copy => "SELECT / COPY",
            OwnerMode.Update => "SELECT / UPDATE",
            OwnerMode.Delete => "SELECT / DELETE",
            _ => "",
        };
        ContractStatusText.Text!.Value = view.ShowHide == PersonalBoardMode.ShowHide ? "PERSONAL: SHOW / HIDE" : view.Collections switch
        {
            CollectionsMode.Copy => "COMMON: COPY ADDRESS",
            CollectionsMode.Update => "COMMON: UPDATE",
            CollectionsMode.Delete => "COMMON: DELETE",
            _ => "",
        };
        ImportStatusText.Text!.Value = view.Export == ExportMode.Import ? "IMPORT: TEXT / QR" : "";
        ExportCodeStatusText.Text!.Value = view.Export switch
        {
            ExportMode.QrCode => "EXPORT: QR CODE",
            ExportMode.Text => "EXPORT: TEXT CODE",
            _ => "",
        };
    }

    /// <summary>The import status line steps aside for the camera's picture.</summary>
    public void ShowImportStatus(bool shown) => ImportStatusText.SetActive(shown);

    /// <summary>The export status line steps aside while the QR code is enlarged over it.</summary>
    public void ShowExportCodeStatus(bool shown) => ExportCodeStatusText.SetActive(shown);

    /// <summary>The gray layer dims the screen: a panel is open over it.</summary>
    public bool GrayBoardShown => GrayBoard.ActiveSelf;

    /// <summary>The black backing of a full view is up.</summary>
    public bool BlackBoardShown => BlackBoard.ActiveSelf;

    public override void Update()
    {
        NoteDelete(_deleteAfter);
        if (_headlineLeft > 0)
        {
            _headlineLeft -= Clock.DeltaTime;
            if (_headlineLeft <= 0)
            {
                _headline = "";
                ShowNote();
            }
        }
        // The panels' status labels belong to the panels: they show only over the dimming layer, on the card.
        bool open = GrayBoard.ActiveSelf;
        OwnerStatusText.Parent?.SetActive(open);
        if (PanelCard != null)
        {
            PanelCards.Fit(PanelCard, OwnerStatusText.Parent, PanelCardMembers, open, Parts.AppUIScale.ScaleFloat(1));
        }
    }

    /// <summary>
    /// Shows a message; it vanishes after 3 s when <paramref name="timed"/> and blinks
    /// when <paramref name="blinking"/>.
    /// </summary>
    public void NoteComment(string comment, bool timed, bool blinking) =>
        Note(comment, timed, blinking, NoticeSeconds, NoticeKind.Comment);

    /// <summary>Shows what went wrong; it stays <see cref="ErrorSeconds"/>, long enough to be read.</summary>
    public void NoteError(string comment) => Note(comment, true, false, ErrorSeconds, NoticeKind.Error);

    /// <summary>How a refresh ended; a later refresh's end replaces it, and errors stay as long as any error.</summary>
    public void NoteRefreshEnd(string text, bool error) => Note(text, true, false, error ? ErrorSeconds : NoticeSeconds, NoticeKind.RefreshEnd);

    /// <summary>What a timed notice is about: a newer one of the same kind takes its place.</summary>
    private enum NoticeKind
    {
        Comment,
        Error,
        RefreshEnd,
    }

    /// <summary>A timed notice waiting for the one on show to have had its time.</summary>
    private sealed record WaitingNote(string Text, bool Blinking, float Seconds, NoticeKind Kind);

    private readonly List<WaitingNote> _waiting = new();

    /// <summary>The kind of the timed notice on show.</summary>
    private NoticeKind _showing;

    /// <summary>A standing line (progress, a question) that shows once the timed notices are over.</summary>
    private (string Text, bool Blinking)? _standing;

    /// <summary>A timed notice is on show and its time is not up.</summary>
    private bool TimedOnShow => NoteTimed && _note.Length > 0;

    /// <summary>
    /// Every timed notice is shown for its full time, in order; a newer one of the same kind (error
    /// or comment) takes the place of the one on show or waiting. A line without a time waits
    /// behind timed ones; an empty comment clears the board.
    /// </summary>
    private void Note(string comment, bool timed, bool blinking, float seconds, NoticeKind kind)
    {
        if (comment.Length == 0 && !timed)
        {
            _waiting.Clear();
            _standing = null;
            Show(comment, false, false, seconds, kind);
            return;
        }
        if (!TimedOnShow)
        {
            _standing = null;
            Show(comment, timed, blinking, seconds, kind);
            return;
        }
        if (!timed)
        {
            _standing = (comment, blinking);
            return;
        }
        // A newer timed notice makes a standing line out of date.
        _standing = null;
        _waiting.RemoveAll(w => w.Kind == kind);
        if (_showing == kind)
        {
            Show(comment, true, blinking, seconds, kind);
        }
        else
        {
            _waiting.Add(new WaitingNote(comment, blinking, seconds, kind));
        }
    }

    private void Show(string comment, bool timed, bool blinking, float seconds, NoticeKind kind)
    {
        _note = comment;
        NoteTimed = timed;
        NoteBlinks = blinking;
        _deleteAfter = seconds;
        _showing = kind;
        // Each notice gets its own full time, whatever was left of the one before.
        NoteDeleteElapsed = 0;
        ShowNote();
    }

    /// <summary>Writes the text alone, leaving the flags and the timer as they are.</summary>
    public void SetNoteText(string text)
    {
        if (TimedOnShow)
        {
            // A progress line held behind a timed notice keeps counting out of sight.
            _standing = (text, _standing?.Blinking ?? true);
            return;
        }
        if (text == _note)
        {
            return;
        }
        _note = text;
        ShowNote();
    }

    /// <summary>The message itself, as posted (the board may show it shortened, under a headline).</summary>
    public string NoteTextValue => _note;

    /// <summary>
    /// A line that stays above whatever the board shows for <paramref name="seconds"/>: the outcome of
    /// an action that starts a refresh, whose progress would otherwise replace it at once.
    /// </summary>
    public void NoteHeadline(string headline, float seconds)
    {
        _headline = headline;
        _headlineLeft = seconds;
        ShowNote();
    }

    public string HeadlineValue => _headline;

    private void ShowNote()
    {
        string note = Noticeable(_note);
        NoteText.Text!.Value = _headline.Length == 0 ? note : note.Length == 0 ? _headline : _headline + "\n" + note;
    }

    /// <summary>The message as the pill shows it: one paragraph, long addresses abbreviated.</summary>
    public static string Noticeable(string message) =>
        LongAddress().Replace(message.Replace("\r", "").Replace('\n', ' '), m => OwnerController.AbbreviatedAddress(m.Value));

    [System.Text.RegularExpressions.GeneratedRegex("terra1[0-9a-z]{14,}")]
    private static partial System.Text.RegularExpressions.Regex LongAddress();

    public void NoteDelete(float timeThreshold)
    {
        if (!NoteTimed)
        {
            return;
        }
        NoteDeleteElapsed += Clock.DeltaTime;
        if (NoteDeleteElapsed >= timeThreshold)
        {
            NoteDeleteElapsed = 0;
            NoteTimed = false;
            if (_waiting.Count > 0)
            {
                var next = _waiting[0];
                _waiting.RemoveAt(0);
                Show(next.Text, true, next.Blinking, next.Seconds, next.Kind);
            }
            else if (_standing is { } standing)
            {
                _standing = null;
                Show(standing.Text, false, standing.Blinking, NoticeSeconds, NoticeKind.Comment);
            }
            else
            {
                _note = "";
                ShowNote();
            }
        }
    }

    /// <summary>A blinking notice goes out for <see cref="BlinkOff"/> seconds once every <see cref="BlinkPeriod"/>.</summary>
    private const float BlinkPeriod = 1f;
    private const float BlinkOff = 0.1f;

    public void NoteBlinking() => StartRoutine(Blink());

    private IEnumerator Blink()
    {
        if (!NoteBlinks)
        {
            yield break;
        }
        var text = NoteText.Text!;
        text.Color = text.Color.WithAlpha(0);
        yield return Wait.Seconds(BlinkOff);
        text.Color = text.Color.WithAlpha(1);
    }

    /// <summary>The notice sits above the centre, by this share of the upper half of the canvas.</summary>
    private const float NoteRise = 0.4f;

    public void NoteTextInitialize()
    {
        // Over the grid: in the wide layout that is right of the sidebar.
        NoteText.AnchoredPosition = new Vector2(Parts.Canvas.GridCentreX, Parts.Canvas.CanvasHeight * 0.5f * NoteRise);
    }

    public void GrayBoardInitialize() => FullScreenLayer(GrayBoard);

    public void BlackBoardInitialize() => FullScreenLayer(BlackBoard);

    private void FullScreenLayer(Element layer)
    {
        layer.SetActive(true);
        layer.Size = new Vector2(Parts.Canvas.CanvasWidth, Parts.Canvas.CanvasHeight);
        layer.AnchoredPosition = Vector2.Zero;
        layer.SetActive(false);
    }

    public static void ScrollBarInitialize(Element bar, float posX, float posY)
    {
        bar.SetActive(true);
        bar.AnchoredPosition = new Vector2(posX, posY);
        bar.SetActive(false);
    }
}
