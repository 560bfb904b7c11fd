using Vitrine.Engine;

namespace Vitrine;
/// <summary>The decision button shared by the board modes: applies what is pending.</summary>
public sealed class ContractDecisionButton : AppComponent
{

    public Element? DecisionButton;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the collection entry's confirm button ready");
    }

    public void DecisionButtonTrue() => DecisionButton?.SetActive(true);

    public void DecisionButtonFalse() => DecisionButton?.SetActive(false);

    /// <summary>Hides the button, then shows it at the first collection whose pending value differs from the stored one.</summary>
    public void ShowIfPending(Dictionary<string, bool> pending, Dictionary<string, bool> stored)
    {
        DecisionButtonFalse();
        foreach (var (address, value) in pending)
        {
            if (stored.GetValueOrDefault(address) != value)
            {
                DecisionButtonTrue();
                return;
            }
        }
    }

    public void OnButtonClick()
    {
        var b = Parts.Buttons;
        if (Parts.ContractReplaceController.ReplacedTrigger)
        {
            Parts.ContractReplaceDecisionButton.OnButtonClick();
        }
        else if (b.ContractButtonSwitch == PersonalBoardMode.ShowHide)
        {
            Parts.ContractActiveDecisionButton.SaveInactive();
            Parts.ContractActiveDecisionButton.Redisplay();
        }
        else if (b.CommonContractButtonSwitch == CollectionsMode.Delete)
        {
            Parts.ContractDeleteDecisionButton.OnButtonClick();
        }
    }
}
