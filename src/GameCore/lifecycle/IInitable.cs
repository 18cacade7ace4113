namespace VantuCommon;

/// <summary>A service that is set up, reset and torn down explicitly.</summary>
public interface IInitable
{
    /// <summary>The current initialisation state.</summary>
    InitableState InitState { get; }

    /// <summary>Sets the object up.</summary>
    void Init();

    /// <summary>Brings a set-up object back to its freshly set-up condition.</summary>
    void ResetAll();

    /// <summary>Tears the object down.</summary>
    void UnInit();
}
