namespace VantuCommon;

/// <summary>A finite state machine whose states are objects keyed by <typeparamref name="T"/>.</summary>
public interface IFsmController<T>
{
    IFsmState<T>? GetCurrentState();
    void InitState();
    IFsmState<T>? GetState(T stateType);
    void SwitchState(T stateType);
    void UpdateState();
}
