/*
 * Builds the application's object graph when Facade.StartUp runs Execute. After the environment
 * check it attaches the view, registers the socket command, then finds or creates one host object
 * and adds the managers to it. Each manager is stored in the facade under its ManagerName key,
 * where Base's properties find it later.
 */
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Registers the managers on the "GameManager" object, in their fixed order, when the facade starts.</summary>
public sealed class StartUpCommand : ICommand
{
    public const string ManagersObjectName = "GameManager";

    public void Execute(IMessage message)
    {
        // Facade.StartUp sets IsStarted before calling this, so after a failed check nothing is
        // registered and another StartUp on the same facade does nothing.
        if (!Util.CheckEnvironment())
        {
            return;
        }

        var facade = Facade.Instance;
        var generator = SceneObject.Find("GlobalGenerator");
        if (generator is not null && generator.GetComponent<AppView>() is null)
        {
            generator.AddComponent<AppView>();
        }

        // The facade calls this factory on each send, so every socket event gets a new command.
        facade.RegisterCommand(SocketCommand.MessageName, () => new SocketCommand());

        var host = SceneObject.Find(ManagersObjectName) ?? new SceneObject(ManagersObjectName);
        if (host.GetComponent<PayCallback>() is null)
        {
            host.AddComponent<PayCallback>();
        }

        // A taken name is skipped before any component is added. Each manager enters the registry
        // only after its AddComponent returns, so while one is being added, lookups find the
        // managers above it but not itself or those below.
        facade.AddManagerComponent<LuaManager>(host, ManagerName.Lua);
        facade.AddManagerComponent<PanelManager>(host, ManagerName.Panel);
        facade.AddManagerComponent<SoundManager>(host, ManagerName.Sound);
        facade.AddManagerComponent<SceneLoadManager>(host, ManagerName.SceneLoad);
        facade.AddManagerComponent<TPAtlasManager>(host, ManagerName.TPAtlas);
        facade.AddManagerComponent<TimerManager>(host, ManagerName.Timer);
        facade.AddManagerComponent<NetworkManager>(host, ManagerName.Network);
        facade.AddManagerComponent<ResourceManager>(host, ManagerName.Resource);
        facade.AddManagerComponent<ThreadManager>(host, ManagerName.Thread);
        facade.AddManagerComponent<ObjectPoolManager>(host, ManagerName.ObjectPool);
        facade.AddManagerComponent<GameManager>(host, ManagerName.Game);
        facade.AddManagerComponent<CameraManager>(host, ManagerName.Camera);
        facade.AddManagerComponent<DownProject>(host, ManagerName.DownProject);
        facade.AddManagerComponent<NotificationMessageScripts>(host, ManagerName.NotificationMessage);
        facade.AddManagerComponent<AFEventManager>(host, ManagerName.AFEvent);
        facade.AddManagerComponent<DictionaryManager>(host, ManagerName.Dictionary);
        facade.AddManagerComponent<IAPManager>(host, ManagerName.IAP);
        facade.AddManagerComponent<FireBaseManager>(host, ManagerName.FireBase);
        facade.AddManagerComponent<GooglePlayManger>(host, ManagerName.GooglePlay);
        facade.AddManagerComponent<FacebookManager>(host, ManagerName.Facebook);
        facade.AddManagerComponent<GameCenterManager>(host, ManagerName.GameCenter);
    }
}
