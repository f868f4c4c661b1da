using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Measures the frame rate over an interval of real time; scripts read <see cref="f_Fps"/>. Registered with the facade as "Fps".</summary>
public sealed class ShowFPS : Manager
{
    public float f_UpdateInterval = 0.5f;

    public float f_Fps;

    public bool show;

    public string f_Ver = "";

    /// <summary>The facade name scripts reach the meter by.</summary>
    public const string FacadeName = "Fps";

    private double lastInterval;
    private int frames;

    protected override void OnCreated() => facade.AddManager(FacadeName, this);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(facade.GetManager(FacadeName), this))
        {
            facade.RemoveManager(FacadeName);
        }
    }

    protected override void OnFirstFrame()
    {
        lastInterval = World.Engine.Clock.RealTime;
        frames = 0;
    }

    protected override void OnFrame()
    {
        frames++;
        var now = World.Engine.Clock.RealTime;
        var elapsed = now - lastInterval;
        if (elapsed > f_UpdateInterval)
        {
            f_Fps = (float)(frames / elapsed);
            frames = 0;
            lastInterval = now;
        }
    }
}
