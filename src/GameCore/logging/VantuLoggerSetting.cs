/// <summary>The switch for call-stack capture of every log line.</summary>
public static class VantuLoggerSetting
{
    // Touching the hub first brings it into being, so a call made before any logging still holds.
    public static void EnableGlobalStackTrace()
    {
        _ = VantuLogging.Instance;
        VantuLogging.GlobalEnableStackTrace = true;
    }

    public static void DisableGlobalStackTrace()
    {
        _ = VantuLogging.Instance;
        VantuLogging.GlobalEnableStackTrace = false;
    }
}
