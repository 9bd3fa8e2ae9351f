using Engine;

namespace Velk.Fsm.Example;

/// <summary>
/// Shows the state machine at work when a scene carries it: two states, entered at creation (the default one,
/// then at once the playing one), ticked every frame and released when the component goes.
/// </summary>
public class MainGame : Behaviour, IVelkMachineOwner
{
    private StateMachine? _machine;

    protected override void Awake()
    {
        _machine = new StateMachine(this);
        _machine.Inject(typeof(MainGame_StartGame));
        _machine.Inject(typeof(MainGame_PlayingGame));
        _machine.Apply(typeof(MainGame));
        _machine.Enter(GameState.PLAYINGGAME);
    }

    protected override void Update() => _machine?.Update();

    protected override void OnDestroy() => _machine?.Dispose();
}
