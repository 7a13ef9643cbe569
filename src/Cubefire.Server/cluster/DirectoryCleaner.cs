using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Orleans;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Cubefire.Server.Cluster;

/// <summary>
/// On every server: when membership declares servers dead, the directory drops their rooms. Membership's own
/// failure detection decides when, so a dead server's rooms leave as soon as the region knows it is dead.
/// </summary>
public sealed class DirectoryCleaner(IClusterMembershipService membership, IGrainFactory grains) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var told = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
            {
                var dead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).Where(s => !told.Contains(s)).ToArray();
                if (dead.Length == 0)
                    continue;
                try
                {
                    await grains.GetGrain<IRegionDirectory>(0).ServersLeft(dead);
                    told.UnionWith(dead);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Another server's cleaner, or the directory's own check on its next read, does it then.
                    Log.Info($"cluster: could not take dead servers' rooms out of the directory: {e.GetType().Name}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

public static class RegionSilo
{
    /// <summary>What every server of a region runs beside its grains.</summary>
    public static ISiloBuilder AddRegionDirectory(this ISiloBuilder silo)
    {
        silo.Services.AddHostedService<DirectoryCleaner>();
        return silo;
    }
}
