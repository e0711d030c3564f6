namespace ArStudio.Platform.Recording;

/// <summary>
/// What a writer did with the frames it was given: frame slots the clock asked for, pictures written (of which
/// <paramref name="FramesUnchanged"/> were frames the app kept the last picture for, nothing having changed), slots
/// filled by repeating the previous picture because the app had no frame in time, pictures dropped because a newer one took their slot.
/// </summary>
public readonly record struct RecordingStats(long FramesAsked, long FramesWritten, long FramesRepeated, long FramesDropped, long FramesUnchanged = 0);
