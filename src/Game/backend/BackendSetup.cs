using CashCircuit.Engine;
using CashCircuit.Engine.Device;

namespace CashCircuit.Game.Backend;

/// <summary>Puts the backend connection into a world: the given address, or the embedded backend found on first use and stopped on quit.</summary>
public static class BackendSetup
{
    /// <param name="embedded">Where to look for or start the embedded backend; null uses the standard loopback ports.</param>
    public static BackendConnection Install(World world, GameOptions options, string dataFolder, WebClient web, DeviceServices? device,
        EmbeddedBackendOptions? embedded = null)
    {
        var session = new BackendSession(() => device?.Credentials, world.Log);
        BackendConnection connection;
        if (options.Backend != null)
        {
            connection = new BackendConnection(web, session, BackendAddress.Parse(options.Backend));
        }
        else
        {
            var where = embedded ?? new EmbeddedBackendOptions { DataFolder = dataFolder, Log = world.Log.Info };
            Task<EmbeddedBackend>? running = null;
            connection = new BackendConnection(web, session, async () =>
            {
                running = EmbeddedBackend.StartOrJoinAsync(where);
                return (await running).BaseAddress;
            });
            world.Quitting += () => StopOnQuit(running, world.Log);
        }
        world.Services.Add(connection);
        return connection;
    }

    /// <summary>Stops the server this process started (waiting briefly for one still starting); a joined server keeps running.</summary>
    static void StopOnQuit(Task<EmbeddedBackend>? running, EngineLog log)
    {
        if (running == null) return;
        try
        {
            if (!running.Wait(TimeSpan.FromSeconds(10)) || running.Result.Host == null) return;
            if (!running.Result.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5))) log.Warn("the embedded backend did not stop in time");
            else log.Info("the embedded backend stopped");
        }
        catch (AggregateException e)
        {
            log.Warn($"the embedded backend did not start or stop cleanly: {e.GetBaseException().GetType().Name}");
        }
    }
}
