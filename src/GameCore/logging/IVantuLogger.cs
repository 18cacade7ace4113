/// <summary>Turns log items into output; called only on the log thread.</summary>
internal interface IVantuLogger
{
    void Initialize();
    void Update();
    void SetLoggerEnabled(bool state);
    void ProcessLogItem(VantuLogItem item);
}
