/// <summary>Level of a log line. The numbering is fixed by existing callers and is not in order of severity.</summary>
public enum VantuLogLevel
{
    Info = 0,
    Error = 1,
    Warning = 2,
}
