namespace KiClash.Game.Projectiles;

/// <summary>
/// The height curves of curving balls: each maps the flight's normalised time (0..1) to the fraction of the
/// way from the start height to the target height. A curve is a flat list of keys (time, value, time, value, ...)
/// in rising time, joined smoothly (cubic Hermite through the keys, slopes from the neighbouring keys).
/// </summary>
public static class HeightCurves
{
    /// <summary>The stage's default set: straight, a late rise, an early rise and an S.</summary>
    public static List<float[]> Default() =>
    [
        [0f, 0f, 1f, 1f],
        [0f, 0f, 0.55f, 0.15f, 1f, 1f],
        [0f, 0f, 0.35f, 0.8f, 1f, 1f],
        [0f, 0f, 0.3f, 0.1f, 0.7f, 0.9f, 1f, 1f],
    ];

    /// <summary>Curve <paramref name="index"/> at time <paramref name="t"/>; the straight line when there is no such curve.</summary>
    public static float Evaluate(List<float[]>? curves, int index, float t)
    {
        if (curves == null || (uint)index >= (uint)curves.Count) return t;
        return Evaluate(curves[index], t);
    }

    public static float Evaluate(float[] keys, float t)
    {
        int n = keys.Length / 2;
        if (n == 0) return t;
        if (n == 1 || t <= keys[0]) return keys[1];
        if (t >= keys[2 * (n - 1)]) return keys[2 * (n - 1) + 1];
        int i = 0;
        while (i < n - 2 && t > keys[2 * (i + 1)]) i++;
        float t0 = keys[2 * i], v0 = keys[2 * i + 1], t1 = keys[2 * i + 2], v1 = keys[2 * i + 3];
        float h = t1 - t0;
        if (h <= 0) return v1;
        float m0 = Slope(keys, n, i), m1 = Slope(keys, n, i + 1);
        float u = (t - t0) / h, u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * h * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * h * m1;
    }

    private static float Slope(float[] k, int n, int i)
    {
        int a = Math.Max(i - 1, 0), b = Math.Min(i + 1, n - 1);
        float dt = k[2 * b] - k[2 * a];
        return dt > 0 ? (k[2 * b + 1] - k[2 * a + 1]) / dt : 0f;
    }
}
