namespace Engine;

/// <summary>
/// A curve of values over time through keys with tangents (cubic Hermite between keys), held constant before
/// the first key and after the last. Used for tween time curves and tuning values. A new curve eases in and out from (0, 0) to (1, 1). Saved in prefabs as
/// <c>{ "Keys": [ { "Time": 0, "Value": 0, "InTangent": 0, "OutTangent": 0 }, ... ] }</c>.
/// </summary>
public sealed class ValueCurve
{
    public CurveKey[] Keys;

    public ValueCurve() => Keys = new[] { new CurveKey(0f, 0f), new CurveKey(1f, 1f) };

    public ValueCurve(params CurveKey[] keys)
    {
        Keys = (CurveKey[])keys.Clone();
        Array.Sort(Keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>Flat tangents at both ends: slow, fast, slow.</summary>
    public static ValueCurve EaseInOut(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f)
        => new(new CurveKey(timeStart, valueStart), new CurveKey(timeEnd, valueEnd));

    public static ValueCurve Linear(float timeStart = 0f, float valueStart = 0f, float timeEnd = 1f, float valueEnd = 1f)
    {
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new ValueCurve(new CurveKey(timeStart, valueStart, slope, slope), new CurveKey(timeEnd, valueEnd, slope, slope));
    }

    public static ValueCurve Constant(float timeStart, float timeEnd, float value)
        => new(new CurveKey(timeStart, value), new CurveKey(timeEnd, value));

    public int Length => Keys.Length;

    /// <summary>The last key's time minus the first's (0 for fewer than two keys).</summary>
    public float Duration => Keys.Length < 2 ? 0f : Keys[^1].Time - Keys[0].Time;

    public void AddKey(CurveKey key)
    {
        var keys = new CurveKey[Keys.Length + 1];
        Keys.CopyTo(keys, 0);
        keys[^1] = key;
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
        Keys = keys;
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].Time || keys.Length == 1) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        var i = 1;
        while (keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
