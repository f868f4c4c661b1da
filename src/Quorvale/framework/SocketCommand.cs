namespace Quorvale;

/// <summary>Delivers a queued server event to the scripts' <c>Network.OnSocket(id, buffer)</c>.</summary>
public sealed class SocketCommand : ICommand
{
    public const string MessageName = "DispatchMessage";

    public void Execute(IMessage message)
    {
        if (message.Body is KeyValuePair<int, object> socketEvent)
        {
            Util.CallMethod("Network", "OnSocket", socketEvent.Key, socketEvent.Value);
        }
    }
}
