using Quorvale.Engine;

namespace Quorvale;

/// <summary>
/// Makes display progress objects and ticks them every fixed step until they reach 1 or outlive their time; leaving
/// the registry only stops the ticking, the owner may go on using the object.
/// </summary>
public sealed class ProgressFactory
{
    /// <summary>Seconds an object stays registered when no time is given.</summary>
    public const float DefaultMaxTime = 3600;

    public readonly List<ProgressVo> progressList = new();

    public IProgress? Create(ProgressType type) => Create(type, DefaultMaxTime);

    /// <summary>A new object of the kind, registered; null for a value outside the kinds.</summary>
    public IProgress? Create(ProgressType type, float maxTime) => Register(type switch
    {
        ProgressType.Normal => new NormalProgress(),
        ProgressType.ValueFollow => new ValueFollowProgress(),
        ProgressType.FakeFollow => new FakeProgress(),
        _ => null,
    }, maxTime);

    /// <summary><see cref="Create(ProgressType)"/> for scripts, which number the kinds from 1 (<see cref="LuaProgressType"/>).</summary>
    public IProgress? LuaCreate(int type) => LuaCreate(type, DefaultMaxTime);

    public IProgress? LuaCreate(int type, float maxTime) => Register(type switch
    {
        LuaProgressType.Normal => new NormalProgress(),
        LuaProgressType.ValueFollow => new ValueFollowProgress(),
        LuaProgressType.FakeFollow => new FakeProgress(),
        _ => null,
    }, maxTime);

    /// <summary>Stops ticking exactly this object (its first record); null is ignored.</summary>
    public void Remove(IProgress? progress)
    {
        if (progress is null)
        {
            return;
        }

        var index = progressList.FindIndex(vo => ReferenceEquals(vo.progress, progress));
        if (index >= 0)
        {
            progressList.RemoveAt(index);
        }
    }

    /// <summary>The per-fixed-step work, called by the application root.</summary>
    public void Tick()
    {
        var now = Time.RealTimeSinceStartup;
        for (var i = progressList.Count - 1; i >= 0; i--)
        {
            var vo = progressList[i];
            vo.progress.Tick();
            if (vo.progress.GetProgress() >= 1f || now - vo.startTime >= vo.maxTime)
            {
                progressList.RemoveAt(i);
            }
        }
    }

    private IProgress? Register(IProgress? progress, float maxTime)
    {
        if (progress is not null)
        {
            progressList.Add(new ProgressVo(Time.RealTimeSinceStartup, maxTime, progress));
        }

        return progress;
    }
}
