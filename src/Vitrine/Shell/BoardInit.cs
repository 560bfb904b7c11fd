using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The notice board (one line of text that can vanish after 3 s and blink), the shared dimming
/// and backing layers, the panels' status labels, and the placement of scrollbars at start.
/// </summary>
public sealed class BoardInit : Component
{
    public static BoardInit B = null!;

    public Element GrayBoard = null!;
    public Element BlackBoard = null!;
    public Element NoteText = null!;
    public Element OwnerStatusText = null!;
    public Element ContractStatusText = null!;
    public Element ImportStatusText = null!;
    public Element ExportCodeStatusText = null!;
    public bool noteDeleteTrigger;
    public bool noteBlinkingTrigger;
    public float elapsedTime_D;
    public string NetworkOrAddressError = "Network or address error";

    public override void Awake()
    {
        Log.Info("Board");
        B = this;
        InvokeRepeating(NoteBlinking, 0f, 1f);
    }

    public override void Update()
    {
        NoteDelete(3f);
        // The panels' status labels belong to the panels: they show only over the dimming layer.
        OwnerStatusText.Parent?.SetActive(GrayBoard.ActiveSelf);
    }

    /// <summary>Shows a message; it vanishes after 3 s when <paramref name="deleteTrigger"/> and blinks when <paramref name="blinkingTrigger"/>.</summary>
    public void NoteComment(string comment, bool deleteTrigger, bool blinkingTrigger)
    {
        NoteText.Text!.Value = comment;
        noteDeleteTrigger = deleteTrigger;
        noteBlinkingTrigger = blinkingTrigger;
    }

    /// <summary>Writes the text alone, leaving the flags and the timer as they are.</summary>
    public void SetNoteText(string text) => NoteText.Text!.Value = text;

    public string NoteTextValue => NoteText.Text!.Value;

    public void NoteDelete(float timeThreshold)
    {
        if (!noteDeleteTrigger)
        {
            return;
        }
        elapsedTime_D += Clock.DeltaTime;
        if (elapsedTime_D >= timeThreshold)
        {
            NoteText.Text!.Value = "";
            elapsedTime_D = 0;
            noteDeleteTrigger = false;
        }
    }

    public void NoteBlinking() => StartRoutine(Blink());

    private IEnumerator Blink()
    {
        if (!noteBlinkingTrigger)
        {
            yield break;
        }
        var text = NoteText.Text!;
        text.Color = text.Color.WithAlpha(0);
        yield return Wait.Seconds(0.1f);
        text.Color = text.Color.WithAlpha(1);
    }

    public void NoteTextInitialize()
    {
        NoteText.AnchoredPosition = new Vector2(0, Canvas.C.canvasHeight * 0.5f * 0.4f);
    }

    public void GrayBoardInitialize() => FullScreenLayer(GrayBoard);

    public void BlackBoardInitialize() => FullScreenLayer(BlackBoard);

    private static void FullScreenLayer(Element layer)
    {
        layer.SetActive(true);
        layer.Size = new Vector2(Canvas.C.canvasWidth, Canvas.C.canvasHeight);
        layer.AnchoredPosition = Vector2.Zero;
        layer.SetActive(false);
    }

    public static void ScrollBarInitialize(Element bar, float posX, float posY)
    {
        bar.SetActive(true);
        bar.AnchoredPosition = new Vector2(posX, posY);
        bar.SetActive(false);
    }

    public void SetGridScrollBarInitialize() =>
        ScrollBarInitialize(GridChangeController.GCC.setGridScrollbar, 0, Canvas.C.canvasHeight * -0.5f * 0.5f);
}
