namespace ArStudio.Platform.Camera;

/// <summary>Why a camera frame provider could not deliver frames; the names are the ones written to the log.</summary>
public enum CameraErrorCode
{
    UNKNOWN = 0,
    CAMERA_DEVICE_NOT_EXIST = 1,
    CAMERA_PERMISSION_DENIED = 2,
    TIMEOUT = 3,
}
