using Vitrine.Engine;

namespace Vitrine;

/// <summary>Fetches one board's collection again (update mode), at most once a second and never during a fetch.</summary>
public sealed class ContractUpdate : BoardHandler
{
    private float _elapsedTime;

    public override void Update() => _elapsedTime += Clock.DeltaTime;

    public override void OnButtonClick()
    {
        if (Parts.Screen.Value.Collections != CollectionsMode.Update || !Still)
        {
            return;
        }
        // A second press within a second is the same request; a refresh under way takes it in turn.
        if (_elapsedTime >= 1)
        {
            Parts.RefreshCoordinator.RequestCollection(Address, RefreshKind.Contract, lookUpName: true);
            _elapsedTime = 0;
        }
    }
}
