namespace Holdout.Realtime;

/// <summary>Who runs a networked call, and whether the room keeps it for members who join later.</summary>
public enum CallTarget : byte
{
    All = 0,
    Others = 1,
    Host = 2,
    AllBuffered = 3,
    OthersBuffered = 4,
}

public static class CallTargets
{
    public static bool IsBuffered(this CallTarget t) => t is CallTarget.AllBuffered or CallTarget.OthersBuffered;
    public static bool IncludesSender(this CallTarget t) => t is CallTarget.All or CallTarget.AllBuffered;
}
