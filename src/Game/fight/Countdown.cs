namespace KiClash.Game.Fight;

/// <summary>
/// The end test of a countdown that frame times are subtracted from. Frame times summed in floats miss the
/// exact total by a few millionths, so a period of eight 0.02 s frames would otherwise run out one frame late.
/// </summary>
public static class Countdown
{
    /// <summary>Less than a thousandth of any frame: only rounding is forgiven.</summary>
    public const float Slack = 1e-5f;

    /// <summary>The counter has run out.</summary>
    public static bool Due(float counter) => counter <= Slack;
}
