using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Base of shell components: reaches the facade and the well-known managers by name.</summary>
public abstract class Base : Component
{
    protected static Facade facade => Facade.Instance;

    protected static LuaManager? LuaManager => Facade.Instance.GetManager<LuaManager>(ManagerName.Lua);

    protected static ResourceManager? ResManager => Facade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    protected static NetworkManager? NetManager => Facade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    protected static SoundManager? SoundManager => Facade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    protected static PanelManager? PanelManager => Facade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    protected static GameManager? GameManager => Facade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Registers this component for the given message names.</summary>
    protected void RegisterMessage(View view, IEnumerable<string> messageNames) => facade.RegisterView(view, messageNames);
}
