namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// When the expression clip's face shuts its eyes and opens its mouth: each closes or opens over a few
/// frames, holds, and returns, one after the other, so their order can be read off a tracker's output.
/// </summary>
public static class ExpressionTimeline
{
    public const int FrameCount = 210;

    /// <summary>Frames a closing or opening takes.</summary>
    public const int Ramp = 4;

    /// <summary>The eyes close from this frame, are shut from <see cref="EyesShutFrom"/> up to <see cref="EyesOpeningFrom"/>, and are open again from <see cref="EyesOpenFrom"/>.</summary>
    public const int EyesClosingFrom = 45, EyesShutFrom = EyesClosingFrom + Ramp, EyesOpeningFrom = 85, EyesOpenFrom = EyesOpeningFrom + Ramp;

    /// <summary>The mouth opens from this frame, is open from <see cref="MouthOpenFrom"/> up to <see cref="MouthClosingFrom"/>, and is closed again from <see cref="MouthClosedFrom"/>.</summary>
    public const int MouthOpeningFrom = 120, MouthOpenFrom = MouthOpeningFrom + Ramp, MouthClosingFrom = 160, MouthClosedFrom = MouthClosingFrom + Ramp;

    /// <summary>0 open … 1 shut.</summary>
    public static double EyeClosure(int frame) => Step(frame, EyesClosingFrom, EyesOpeningFrom);

    /// <summary>0 closed … 1 wide open.</summary>
    public static double MouthOpening(int frame) => Step(frame, MouthOpeningFrom, MouthClosingFrom);

    /// <summary>"open", "shut", or "moving" while the lids close or open.</summary>
    public static string EyeState(int frame) => EyeClosure(frame) switch { 0 => "open", 1 => "shut", _ => "moving" };

    /// <summary>"closed", "open", or "moving" while the mouth opens or closes.</summary>
    public static string MouthState(int frame) => MouthOpening(frame) switch { 0 => "closed", 1 => "open", _ => "moving" };

    // 0 before from, up to 1 over the ramp, 1 until back, down to 0 over the ramp.
    private static double Step(int frame, int from, int back)
    {
        if (frame < from || frame >= back + Ramp) return 0;
        if (frame < from + Ramp) return (frame - from + 1) / (double)(Ramp + 1);
        if (frame < back) return 1;
        return 1 - (frame - back + 1) / (double)(Ramp + 1);
    }
}
