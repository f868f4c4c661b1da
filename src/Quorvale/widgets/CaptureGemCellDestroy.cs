namespace Quorvale;

/// <summary>The destroyed-gem motion handing gems back to the Lua pool <c>GemPoolmanager</c>.</summary>
public sealed class CaptureGemCellDestroy : GemCellDestroyMotion
{
    protected override float Spread => 1.9f;

    protected override float RiseSeconds => 0.45f;

    protected override float FallSeconds => 0.5f;

    protected override string PoolTable => "GemPoolmanager";
}
