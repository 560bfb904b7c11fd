using Vitrine.Engine;

namespace Vitrine;

/// <summary>The decision button shared by the board modes: applies what is pending.</summary>
public sealed class BoardDecisionButton : AppComponent
{

    public Element? DecisionButton { get; private set; }

    public void Attach(Element decisionButton) => DecisionButton = decisionButton;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the collection entry's confirm button ready");
    }

    public void DecisionButtonTrue() => DecisionButton?.SetActive(true);

    public void DecisionButtonFalse() => DecisionButton?.SetActive(false);

    /// <summary>Hides the button, then shows it again while some mark differs from what is stored.</summary>
    public void ShowIfPending(bool pending)
    {
        DecisionButtonFalse();
        if (pending)
        {
            DecisionButtonTrue();
        }
    }

    public void OnButtonClick()
    {
        if (Parts.CollectionRegistry.Edits.IsReordered)
        {
            Parts.ReorderDecision.OnButtonClick();
        }
        else if (Parts.Screen.Value.ShowHide == PersonalBoardMode.ShowHide)
        {
            Parts.ShowHideDecision.SaveInactive();
            Parts.ShowHideDecision.Redisplay();
        }
        else if (Parts.Screen.Value.Collections == CollectionsMode.Delete)
        {
            Parts.DeleteDecision.OnButtonClick();
        }
    }
}
