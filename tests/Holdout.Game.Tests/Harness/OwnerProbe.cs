using Holdout.Engine;

namespace Holdout.Game.Tests.Harness;

/// <summary>Records whether its object was this client's when it was created.</summary>
public sealed class OwnerProbe : Component
{
    public bool mineAtCreation;
    protected override void OnCreated() => mineAtCreation = GetComponent<NetIdentity>()!.IsMine;
}
