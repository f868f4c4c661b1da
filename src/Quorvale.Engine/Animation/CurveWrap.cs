using System.Text.Json.Serialization;

namespace Quorvale.Engine.Animation;

/// <summary>How a curve continues before its first key or after its last.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CurveWrap>))]
public enum CurveWrap
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,

    /// <summary>Repeats the keyed span.</summary>
    Loop,

    /// <summary>Runs the keyed span forwards, then backwards, and so on.</summary>
    PingPong,
}
