namespace VantuCommon;

/// <summary>One state of an <see cref="IFsmController{T}"/>.</summary>
public interface IFsmState<T>
{
    T GetStateType();
    void Enter();
    void Leave();
    void Update();
}
