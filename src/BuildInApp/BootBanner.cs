using Engine;

/// <summary>Placeholder of the launch screen: says that the launch scene came alive.</summary>
public sealed class BootBanner : Behaviour
{
    public string message = "";

    protected override void Start() => EngineLog.Info(message);
}
