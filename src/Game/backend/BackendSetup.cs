using CashCircuit.Engine;
using CashCircuit.Engine.Device;

namespace CashCircuit.Game.Backend;

/// <summary>Puts the backend connection into a world: the given address, or the embedded backend found on first use and stopped on quit.</summary>
public static class BackendSetup
{
    public static BackendConnection Install(World world, GameOptions options, string dataFolder, WebClient web, DeviceServices? device)
    {
        var session = new BackendSession(() => device?.Credentials, world.Log);
        BackendConnection connection;
        if (options.Backend != null)
        {
            connection = new BackendConnection(web, session, BackendAddress.Parse(options.Backend));
        }
        else
        {
            Task<EmbeddedBackend>? embedded = null;
            connection = new BackendConnection(web, session, async () =>
            {
                embedded = EmbeddedBackend.StartOrJoinAsync(new EmbeddedBackendOptions { DataFolder = dataFolder, Log = world.Log.Info });
                return (await embedded).BaseAddress;
            });
            world.Quitting += () =>
            {
                if (embedded is not { IsCompletedSuccessfully: true } ready || ready.Result.Host == null) return;
                if (!ready.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5))) world.Log.Warn("the embedded backend did not stop in time");
            };
        }
        world.Services.Add(connection);
        return connection;
    }
}
