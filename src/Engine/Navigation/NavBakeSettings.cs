namespace Holdout.Engine;

/// <summary>How the walkable grid is built. One set per world (<see cref="NavMesh.settings"/>).</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of a grid cell in metres. Doorways narrower than 2 × agentRadius + 2 cells may close.</summary>
    public float cellSize = 0.25f;
    /// <summary>Obstacles are widened by this much, so an agent's centre keeps this far from walls.</summary>
    public float agentRadius = 0.3f;
    /// <summary>Obstacles higher than this above the floor block; lower ones (kerbs, rugs) do not.</summary>
    public float stepHeight = 0.35f;
    /// <summary>Obstacles entirely above this height over the floor (beams, lintels) do not block.</summary>
    public float agentHeight = 1.8f;
    /// <summary>Floors steeper than this (degrees) are not walkable.</summary>
    public float maxSlope = 45f;
    /// <summary>Largest grid accepted, in cells; a bigger floor is baked with coarser cells.</summary>
    public int maxCells = 1 << 20;
    /// <summary>Path search work per frame over all agents (cell expansions): no new full search starts once it is spent; the rest wait for the next frame.</summary>
    public int searchBudgetPerFrame = 8_000;
    /// <summary>Cell expansions one search may use; beyond it the agent heads for the explored cell nearest its goal and plans again soon.</summary>
    public int maxSearchExpansions = 16_000;
}

/// <summary>State of a world's walkable grid.</summary>
public enum NavBakeStatus
{
    /// <summary>Nothing baked yet.</summary>
    NotBaked,
    /// <summary>A walkable grid exists.</summary>
    Baked,
    /// <summary>The scene has no walkable floor: no object with a <see cref="NavSurface"/> or the tag "Floor" carries a solid collider.</summary>
    NoFloor,
}
