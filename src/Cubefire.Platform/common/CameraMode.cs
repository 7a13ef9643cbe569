namespace Cubefire.Platform.Common;

/// <summary>How the local player looks at the match: through the eyes, or chasing a ground vehicle or a helicopter.</summary>
public enum CameraMode
{
    FPS,
    VehicleChase,
    HelicopterChase,
}
