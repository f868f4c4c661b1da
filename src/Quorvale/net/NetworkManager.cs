using Quorvale.Engine;
using Quorvale.Lua.Binding;

namespace Quorvale;

/// <summary>Owns the game-server channel and delivers its events to the scripts' <c>Network.OnSocket</c> on the main thread.</summary>
/// <remarks>
/// Worker threads queue events here; every frame delivers the oldest ones, <see cref="oneFpsEventMax"/> at most
/// (one by default, the setting <c>Quorvale:SocketEventsPerFrame</c> raises it), through the facade message
/// "DispatchMessage".
/// </remarks>
public sealed class NetworkManager : Manager
{
    private SocketClient? socket;

    /// <summary>Events delivered per frame at most.</summary>
    public int oneFpsEventMax = 1;

    /// <summary>Events delivered in the current frame.</summary>
    public int oneFpsEvents;

    /// <summary>The connection, created on first use.</summary>
    public SocketClient SocketClient => socket ??= new SocketClient();

    /// <summary>Events waiting for the main thread.</summary>
    [LuaHide]
    public static int QueuedEvents => SocketEventQueue.Current.Count;

    protected override void OnCreated()
    {
        base.OnCreated();
        var perFrame = BuildSettings.Current.SocketEventsPerFrame;
        if (perFrame < 1)
        {
            EngineLog.Warning($"Setting {BuildSettings.Section}:{nameof(BuildSettings.SocketEventsPerFrame)} is {perFrame}; one server event is delivered per frame instead.");
            perFrame = 1;
        }

        oneFpsEventMax = perFrame;
        SocketEventQueue.Current.MaxBytes = BuildSettings.Current.SocketQueueMaxBytes;

        // The queue belongs to the application; what an earlier manager's connection left in it is not this run's.
        ClearEvents();
    }

    public void OnInit() => CallMethod("Start");

    public void Unload() => CallMethod("Unload");

    /// <summary>Calls the Lua function <c>Network.func</c> and gives its results.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    public void SendConnect() => SocketClient.SendConnect();

    public void SendConnectIP(string ipStr, int port) => SocketClient.SendConnectIP(ipStr, port);

    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);

    public void Shutdown() => SocketClient.OnRemove();

    /// <summary>Queues one event for the main thread; safe from any thread.</summary>
    public static void AddEvent(int _event, ByteBuffer? data) => SocketEventQueue.Current.Add(_event, data);

    /// <summary>Drops every queued event.</summary>
    [LuaHide]
    public static void ClearEvents() => SocketEventQueue.Current.Clear();

    protected override void OnFrame()
    {
        // Every frame counts from zero: a count left from the last frame (nothing was queued at this frame's start)
        // would cut the share of events that arrive during this frame short.
        oneFpsEvents = 0;
        while (oneFpsEvents < oneFpsEventMax && SocketEventQueue.Of(World.Engine.App).TryTake(out var socketEvent))
        {
            facade.SendMessage(SocketCommand.MessageName, new KeyValuePair<int, object?>(socketEvent.Key, socketEvent.Value));
            oneFpsEvents++;
        }
    }

    protected override void OnDestroyed()
    {
        socket?.OnRemove();
        ClearEvents();
        Util.LogWarning("~NetworkManager was destroy");
        base.OnDestroyed();
    }
}
