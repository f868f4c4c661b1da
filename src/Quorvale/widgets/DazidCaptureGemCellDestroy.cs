namespace Quorvale;

/// <summary>The destroyed-gem motion handing gems back to the Lua pool <c>DazidGemPoolmanager</c>.</summary>
public sealed class DazidCaptureGemCellDestroy : GemCellDestroyMotion
{
    protected override float Spread => 2.9f;

    protected override float RiseSeconds => 0.3f;

    protected override float FallSeconds => 0.35f;

    protected override string PoolTable => "DazidGemPoolmanager";
}
