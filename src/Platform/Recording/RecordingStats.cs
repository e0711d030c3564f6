namespace ArStudio.Platform.Recording;

/// <summary>What a writer did with the frames it was given: frame slots the clock asked for, pictures written, slots filled by repeating the previous picture, pictures dropped because a newer one took their slot.</summary>
public readonly record struct RecordingStats(long FramesAsked, long FramesWritten, long FramesRepeated, long FramesDropped);
