namespace ArStudio.Platform.Hosting;

/// <summary>Deadlines of a frame loop at a target rate, which the host sleeps until.</summary>
internal static class FramePacer
{
    /// <summary>
    /// The deadline of the frame after the one due at <paramref name="due"/>, now being <paramref name="now"/>: one
    /// period on, so that sleeps cut to whole milliseconds still average the rate, and a frame that ran a little late
    /// is made up by the next starting at once (a recording's 1/fps slots then each get a picture). A frame a whole
    /// period or more behind starts the count again from now instead of hurrying to catch up. No rate (0 or less): now.
    /// </summary>
    public static TimeSpan Next(TimeSpan due, TimeSpan now, int fps)
    {
        if (fps <= 0) return now;
        var period = TimeSpan.FromSeconds(1.0 / fps);
        var next = due + period;
        return now - next >= period ? now : next;
    }
}
