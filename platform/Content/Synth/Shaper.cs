namespace StreetHoldout.Platform.Content;

/// <summary>Cheap curves for saturation in per-sample loops.</summary>
public static class Shaper
{
    /// <summary>A rational fit of tanh: within a percent or so, exactly ±1 beyond ±3.</summary>
    public static float Tanh(float x)
    {
        if (x <= -3f)
        {
            return -1f;
        }

        if (x >= 3f)
        {
            return 1f;
        }

        var x2 = x * x;
        return x * (27f + x2) / (27f + (9f * x2));
    }
}
