namespace Holdout.Game;

/// <summary>What an interactive object does when used: play its animation or show its text.</summary>
public enum KindOfInteractive
{
    isAnim = 0,
    isText = 1,
}
