namespace ArStudio.Platform.Social;

/// <summary>Receives one SDK result on the main thread: the request id, its state, the platform and the result table.</summary>
public delegate void SocialResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result);
