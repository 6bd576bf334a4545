namespace Kinora.Engine.Animation;

/// <summary>
/// Keys on one float property of the animated object or one of its descendants.
/// <see cref="Path"/> names the descendant by its object names joined with "/" (empty: the animated object);
/// <see cref="Component"/> names a component type (empty: the transform); <see cref="Property"/> is
/// "position.x", "rotation.y" (Euler degrees), "scale.z" on the transform, or an authored float field's name.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public string Path = "";
    public string Component = "";
    public string Property = "";
    public List<Keyframe> Keys = new();

    public AnimationCurve() { }

    public AnimationCurve(string property, params Keyframe[] keys)
    {
        Property = property;
        Keys.AddRange(keys);
        SortKeys();
    }

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;

    /// <summary>The value at a time; before the first key the first value holds, after the last key the last.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;

        // The last key at or before the time.
        int lo = 0, hi = keys.Count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (a.Interpolation == KeyInterpolation.Stepped) return a.Value;
        var span = b.Time - a.Time;
        return span <= 0f ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }

    /// <summary>Puts the keys in time order, keeping the written order of keys at the same time.</summary>
    public void SortKeys()
    {
        for (var i = 1; i < Keys.Count; i++)
        {
            var key = Keys[i];
            var j = i - 1;
            while (j >= 0 && Keys[j].Time > key.Time)
            {
                Keys[j + 1] = Keys[j];
                j--;
            }
            Keys[j + 1] = key;
        }
    }
}
