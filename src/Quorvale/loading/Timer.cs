using Quorvale.Engine;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The application's shared timer: delayed and repeating native or Lua calls, ticked on every fixed step.</summary>
/// <remarks>
/// The timer works on every second tick and advances each entry by one fixed-step length then,
/// so timer time runs at half the rate of fixed-step time; scripts tune their durations to that.
/// </remarks>
public sealed class Timer : IDisposable
{
    /// <summary>Receives "CTimer Error :" and the message when a callback fails.</summary>
    public Action<string>? onError;

    private readonly List<TimeVo> timeList = new();
    private readonly OrderedDictionary<TimeVo, bool> poolDic = new();
    private readonly List<TimeVo> tempTimeList = new();
    private readonly List<int> removeTimeList = new();
    private int _count = int.MinValue;
    private float delayCallCount;

    /// <summary>One scheduled entry; records are pooled and re-armed with a fresh id.</summary>
    public sealed class TimeVo
    {
        public float duration;
        public int executeTimes = 1;
        public float startTime;
        public int doExecuteTimes;
        public object?[]? param;
        public Action<object?[]?>? cCallback;
        public LuaFunctionRef? luaCallback;
        public int id;
    }

    /// <summary>Entries that fire on coming working ticks, in the order they became active.</summary>
    public int ActiveCount => timeList.Count;

    /// <summary>Every record the timer has made; free ones are reused before new ones are made.</summary>
    public int PooledCount => poolDic.Count;

    public int Add(float duration, int executeTimes, LuaFunctionRef? luaCallBack) => Add(duration, executeTimes, luaCallBack, null);

    public int Add(float duration, int executeTimes, LuaFunctionRef? luaCallBack, object?[]? param)
    {
        var vo = GetVo(duration, executeTimes, null, param);
        vo.luaCallback = luaCallBack;
        tempTimeList.Add(vo);
        return vo.id;
    }

    public int AddC(float duration, int executeTimes, Action<object?[]?>? cCallBack) => AddC(duration, executeTimes, cCallBack, null);

    public int AddC(float duration, int executeTimes, Action<object?[]?>? cCallBack, object?[]? param)
    {
        var vo = GetVo(duration, executeTimes, cCallBack, param);
        tempTimeList.Add(vo);
        return vo.id;
    }

    /// <summary>Cancels the entry at the next working tick; an id that matches nothing is ignored.</summary>
    public void Remove(int id) => removeTimeList.Add(id);

    /// <summary>Drops the active entries; pending additions and removals stay queued.</summary>
    public void Dispose() => timeList.Clear();

    /// <summary>The per-fixed-step work; the owner calls it on every fixed step.</summary>
    public void Tick()
    {
        delayCallCount += 1;
        if (delayCallCount <= 1)
        {
            return;
        }

        delayCallCount = 0;
        ApplyRemovals();
        if (tempTimeList.Count > 0)
        {
            timeList.AddRange(tempTimeList);
            tempTimeList.Clear();
        }

        Fire((float)Engine.Engine.Current.Clock.FixedDeltaTime);
    }

    private void ApplyRemovals()
    {
        foreach (var id in removeTimeList)
        {
            RemoveFirst(tempTimeList, id);
            RemoveFirst(timeList, id);
        }

        removeTimeList.Clear();
    }

    private void RemoveFirst(List<TimeVo> list, int id)
    {
        var index = list.FindIndex(vo => vo.id == id);
        if (index >= 0)
        {
            Free(list[index]);
            list.RemoveAt(index);
        }
    }

    // Walked from the end so entries activated later fire first, and so a record ending here
    // does not shift the entries still to be visited.
    private void Fire(float step)
    {
        for (var i = timeList.Count - 1; i >= 0; i--)
        {
            if (i >= timeList.Count)
            {
                continue;
            }

            var vo = timeList[i];
            vo.startTime += step;
            if (vo.startTime < vo.duration)
            {
                continue;
            }

            vo.startTime -= vo.duration;
            try
            {
                vo.cCallback?.Invoke(vo.param);
                vo.luaCallback?.Invoke(vo.param ?? []);
                if (vo.executeTimes >= 1 && ++vo.doExecuteTimes >= vo.executeTimes)
                {
                    End(i, vo);
                }
            }
            catch (Exception ex)
            {
                End(i, vo);
                EngineLog.Error($"Timer entry {vo.id} failed and was removed: {ex}");
                onError?.Invoke("CTimer Error :" + ex.Message);
            }
        }
    }

    // A finished or failed entry goes back to the pool: ids are never reissued before the counter
    // wraps, so nobody can cancel the reused record by its old id.
    private void End(int index, TimeVo vo)
    {
        if (index < timeList.Count && ReferenceEquals(timeList[index], vo))
        {
            timeList.RemoveAt(index);
            Free(vo);
        }
    }

    // The entry owns its Lua callback: removal and completion release it, once.
    private void Free(TimeVo vo)
    {
        vo.cCallback = null;
        vo.luaCallback?.Release();
        vo.luaCallback = null;
        vo.param = null;
        poolDic[vo] = true;
    }

    private TimeVo GetVo(float duration, int executeTimes, Action<object?[]?>? cCallBack, object?[]? param)
    {
        foreach (var (vo, free) in poolDic)
        {
            if (free)
            {
                poolDic[vo] = false;
                Arm(vo, duration, executeTimes, cCallBack, param);
                return vo;
            }
        }

        return CreateVo(duration, executeTimes, cCallBack, param);
    }

    private TimeVo CreateVo(float duration, int executeTimes, Action<object?[]?>? cCallBack, object?[]? param)
    {
        var vo = new TimeVo();
        poolDic.Add(vo, false);
        Arm(vo, duration, executeTimes, cCallBack, param);
        return vo;
    }

    private void Arm(TimeVo vo, float duration, int executeTimes, Action<object?[]?>? cCallBack, object?[]? param)
    {
        vo.duration = duration;
        vo.executeTimes = executeTimes;
        vo.param = param;
        vo.cCallback = cCallBack;
        vo.startTime = 0;
        vo.doExecuteTimes = 0;
        vo.luaCallback = null;
        vo.id = NextId();
    }

    private int NextId()
    {
        _count = _count + 1 == int.MaxValue ? int.MinValue : _count + 1;
        return _count;
    }
}
