namespace OpvCore;

/// <summary>Levels of the runtime's log lines, lowest first.</summary>
public enum PvLog_Level
{
    PvLog_Level_Debug = 1,
    PvLog_Level_Info = 2,
    PvLog_Level_Warn = 3,
    PvLog_Level_Error = 4,
}
