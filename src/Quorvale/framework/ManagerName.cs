/*
 * Supplies the string keys under which the facade stores managers and other code finds them.
 * StartUpCommand registers one component per key, while Base and SoundManager look some of them up
 * again. The facade compares keys ordinally, so registration and lookup must agree to the letter.
 */
namespace Quorvale;

/// <summary>The names under which managers are registered with the facade.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    public const string SceneLoad = "SceneLoadManager";
    public const string TPAtlas = "TPAtlasManager";
    /// <summary>
    /// The value differs from the type name TimerManager, so a lookup by that name returns null.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Game = "GameManager";
    public const string Camera = "CameraManager";
    public const string DownProject = "DownProject";
    public const string NotificationMessage = "NotificationMessageScripts";
    public const string AFEvent = "AFEventManager";
    public const string Dictionary = "DictionaryManager";
    public const string IAP = "IAPManager";
    public const string FireBase = "FireBaseManager";
    public const string GooglePlay = "GooglePlayManger";
    public const string Facebook = "FacebookManager";
    public const string GameCenter = "GameCenterManager";
}
