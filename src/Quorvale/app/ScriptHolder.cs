using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Receives the device UUID that the native side sends and hands it to the utilities.</summary>
public sealed class ScriptHolder : Component
{
    public void GetUUID(string uuid) => Util.UUID = uuid;
}
