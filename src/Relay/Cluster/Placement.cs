using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;

namespace SlapDuel.Relay.Cluster;

/// <summary>A room is made on the node that asks for it, unless that node is handing its rooms over: then on another.</summary>
[GenerateSerializer, Immutable, SuppressReferenceTracking, Alias("SlapDuel.HereUnlessLeaving")]
public sealed class HereUnlessLeaving : PlacementStrategy
{
    internal static readonly HereUnlessLeaving Instance = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class HereUnlessLeavingAttribute() : PlacementAttribute(HereUnlessLeaving.Instance);

internal sealed class HereUnlessLeavingDirector(ClusterNode node) : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var here = context.LocalSilo;
        var silos = context.GetCompatibleSilos(target);
        if (!node.Leaving && context.LocalSiloStatus == SiloStatus.Active && Array.IndexOf(silos, here) >= 0) return Task.FromResult(here);
        var others = Array.FindAll(silos, s => !s.Equals(here));
        // nowhere else to go: here it stays for as long as this node lasts
        return Task.FromResult(others.Length == 0 ? here : others[Random.Shared.Next(others.Length)]);
    }
}
