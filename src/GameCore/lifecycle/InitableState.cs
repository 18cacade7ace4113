namespace VantuCommon;

/// <summary>The initialisation state of a service with an explicit set-up, reset and tear-down.</summary>
public enum InitableState
{
    /// <summary>Nothing set up; the state of a new object.</summary>
    NotInited = 0,
    /// <summary><c>Init</c> is running.</summary>
    Initing = 1,
    /// <summary>Set up and ready for use.</summary>
    Standby = 2,
    /// <summary><c>ResetAll</c> is running.</summary>
    Reseting = 3,
    /// <summary><c>UnInit</c> is running.</summary>
    UnIniting = 4,
    /// <summary>Torn down.</summary>
    UnInited = 5,
}
