/*
 * Evaluates a value over time from a list of keys held in time order. Evaluate first brings a time
 * outside the keyed span back into it by the wrap mode of that side, then finds the two keys
 * around it by binary search and blends them. Both the search and the end times rely on the order,
 * which the Keys setter and AddKey maintain.
 */
using System.Text.Json.Serialization;

namespace Quorvale.Engine.Animation;

/// <summary>A float-to-float curve through keys, cubic Hermite between them; plain data so templates can carry it.</summary>
public sealed class Curve
{
    private List<CurveKey> keys = new();

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        Keys = keys;
    }

    /// <summary>A copy of the keys in time order; assigning sorts them, <see cref="AddKey(CurveKey)"/> keeps the order.</summary>
    public CurveKey[] Keys
    {
        get => keys.ToArray();
        // Null gives an empty curve. Keys at equal times are all kept in their given order,
        // whereas AddKey replaces.
        set => keys = (value ?? []).OrderBy(k => k.Time).ToList();
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    [JsonIgnore]
    public float EndTime => keys.Count == 0 ? 0f : keys[^1].Time;

    /// <summary>The value <paramref name="value"/> from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static Curve Constant(float start, float end, float value) =>
        new(new CurveKey(start, value), new CurveKey(end, value));

    /// <summary>A straight line from (start, startValue) to (end, endValue).</summary>
    public static Curve Linear(float start, float startValue, float end, float endValue)
    {
        // Equal times would divide by zero below, so a single key with the end value is made.
        if (start == end)
        {
            return new Curve(new CurveKey(start, endValue));
        }

        // Using the line's slope as both tangents makes the cubic straight: from (0, 0) to (2, 10)
        // the slope is 5 and time 1 gives 5.
        var slope = (endValue - startValue) / (end - start);
        return new Curve(new CurveKey(start, startValue, slope, slope), new CurveKey(end, endValue, slope, slope));
    }

    /// <summary>Adds a key in time order, replacing a key at the same time; returns its index.</summary>
    public int AddKey(CurveKey key)
    {
        // Finds the first key at or after the new time. With keys at 0, 1 and 3, time 2 is
        // inserted at index 2, time 1 replaces index 1, and time 4 is appended.
        var index = keys.FindIndex(k => k.Time >= key.Time);
        if (index < 0)
        {
            keys.Add(key);
            return keys.Count - 1;
        }

        if (keys[index].Time == key.Time)
        {
            keys[index] = key;
        }
        else
        {
            keys.Insert(index, key);
        }

        return index;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index) => keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        if (keys.Count == 0)
        {
            return 0f;
        }

        // The section search needs two keys, and NaN compares false with every time, so both cases
        // end here.
        if (keys.Count == 1 || float.IsNaN(time))
        {
            return keys[0].Value;
        }

        var first = keys[0].Time;
        var last = keys[^1].Time;
        if (time < first)
        {
            time = Wrap(time, first, last, PreWrap);
        }
        else if (time > last)
        {
            time = Wrap(time, first, last, PostWrap);
        }

        var i = SectionAt(time);
        return Hermite(keys[i], keys[i + 1], time);
    }

    /// <summary>
    /// Finds the last key at or before the time, but at most the one before the final key, so that
    /// a next key exists.
    /// </summary>
    private int SectionAt(float time)
    {
        var lo = 0;
        var hi = keys.Count - 2;
        while (lo < hi)
        {
            // Rounds up so that lo = mid always moves on; rounding down with lo 0 and hi 1 could
            // repeat forever.
            var mid = (lo + hi + 1) / 2;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private static float Wrap(float time, float first, float last, CurveWrap mode)
    {
        var span = last - first;
        if (mode == CurveWrap.Clamp || span <= 0f)
        {
            return Math.Clamp(time, first, last);
        }

        var offset = time - first;
        if (mode == CurveWrap.Loop)
        {
            // Floor, unlike a remainder, also brings times before the first key into the span:
            // with keys from 0 to 2, -0.5 becomes 1.5.
            var m = offset - span * MathF.Floor(offset / span);
            return first + m;
        }

        // One period is the span there and back: with keys from 0 to 2, time 3 lies on the way
        // back and becomes 1.
        var doubled = offset - 2f * span * MathF.Floor(offset / (2f * span));
        return first + (doubled <= span ? doubled : 2f * span - doubled);
    }

    private static float Hermite(CurveKey a, CurveKey b, float time)
    {
        var dt = b.Time - a.Time;
        // Two keys at the same time form a jump; the later one's value counts and the division
        // below is avoided.
        if (dt <= 0f)
        {
            return b.Value;
        }

        // An infinite tangent would turn the sum into infinity or NaN, so the section becomes a
        // step.
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return time >= b.Time ? b.Value : a.Value;
        }

        var u = (time - a.Time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = -2f * u3 + 3f * u2;
        var h11 = u3 - u2;
        // The tangents are slopes per second while u runs from 0 to 1, so they are scaled by dt.
        // From (0, 0) to (2, 10) with flat tangents, time 0.5 gives u = 0.25, h01 = 0.15625 and
        // the value 1.5625.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
