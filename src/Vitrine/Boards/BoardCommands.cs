using Vitrine.Engine;

namespace Vitrine;

/// <summary>Copies a board's contract address.</summary>
public sealed class ContractCopy : Component
{
    public static ContractCopy CC = null!;

    public override void Awake() => CC = this;
}

/// <summary>Refreshes one board's collection.</summary>
public sealed class ContractUpdate : Component
{
    public static ContractUpdate CU = null!;

    public override void Awake() => CU = this;
}

/// <summary>Toggles a board between shown and hidden.</summary>
public sealed class ContractActiveTrigger : Component
{
    public static ContractActiveTrigger CAT = null!;

    public override void Start() => CAT = this;
}

/// <summary>Marks a board for deletion.</summary>
public sealed class ContractDeleteTrigger : Component
{
    public static ContractDeleteTrigger CDT = null!;

    public override void Start() => CDT = this;
}

/// <summary>Starts a board's long-press reordering.</summary>
public sealed class ContractReplaceTrigger : Component
{
    public static ContractReplaceTrigger CRT = null!;

    public override void Start() => CRT = this;
}

/// <summary>Confirms a new board order.</summary>
public sealed class ContractReplaceDecisionButton : Component
{
    public static ContractReplaceDecisionButton CRDB = null!;

    public override void Start() => CRDB = this;
}

/// <summary>Confirms the shown/hidden edits.</summary>
public sealed class ContractActiveDecisionButton : Component
{
    public static ContractActiveDecisionButton CADB = null!;

    public override void Start()
    {
        Log.Info("ContractActiveDecisionButton");
        CADB = this;
    }
}

/// <summary>The decision button shared by the board modes.</summary>
public sealed class ContractDecisionButton : Component
{
    public static ContractDecisionButton CDB = null!;

    public Element? decisionButton;

    public override void Start()
    {
        Log.Info("ContractDecisionButton");
        CDB = this;
    }

    public void DecisionButtonFalse() => decisionButton?.SetActive(false);
}

/// <summary>Confirms the deletion of the marked collections.</summary>
public sealed class ContractDeleteDecisionButton : Component
{
    public static ContractDeleteDecisionButton CDDB = null!;

    public override void Start()
    {
        Log.Info("ContractEditDecisionButton");
        CDDB = this;
    }
}
