namespace Holdout.Game;

/// <summary>The final wave's enemy: the same behaviour under its own name, so templates can tell them apart.</summary>
public sealed class FinalController : EnemyController;
