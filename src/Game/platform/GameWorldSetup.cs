/*
 * Wires a client world to its outside services from one GameSettings: the settings themselves, the
 * room client, the backend client and the credential store. The room client is both a world
 * service and the NetSystem's client, so components and the network system share one connection.
 */
using Holdout.Backend.Client;
using Holdout.Engine;
using Holdout.Realtime.Client;

namespace Holdout.Game;

/// <summary>Gives a client world the platform services the game's components reach through platform/.</summary>
public static class GameWorldSetup
{
    public static void Configure(World world, GameSettings settings)
    {
        world.SetService(settings);
        world.GetSystem<UserSettingsSystem>();
        world.GetSystem<AudioLevels>();
        var client = new RoomClient(new RoomClientSettings
        {
            Host = settings.RealtimeHost,
            Port = settings.RealtimePort,
            AppId = settings.AppId,
            AppVersion = settings.AppVersion,
            Region = settings.Region,
        });
        world.SetService(client);
        var net = world.GetSystem<NetSystem>();
        // Assigning the client also subscribes the system to its object events and callback
        // failures; the system disposes it when detached.
        net.Client = client;
        net.StreamRate = settings.StreamRate;

        // Backend callbacks arrive on the world's main thread, between frames.
        string dataFolder = Path.GetDirectoryName(world.Prefs.FilePath)!;
        world.SetService<IBackendClient>(new BackendClient(new Uri(settings.BackendUrl), settings.TitleId, world.Post,
            deviceId: DeviceIdentity.LoadOrCreate(dataFolder)));
        world.SetService(CredentialStores.Open(settings.CredentialStore, dataFolder, world.Log));
    }
}
