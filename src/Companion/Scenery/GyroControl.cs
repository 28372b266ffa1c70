using System.Numerics;
using Companion.Character;
using Companion.Platform;

namespace Companion.Scenery;

/// <summary>
/// Turns the scene camera with the device's gyroscope. Without one (the usual desktop) it does
/// nothing and the camera keeps its placement.
/// </summary>
public sealed class GyroControl : Component
{
    /// <summary>The container's turn once the gyroscope is on: Euler (90°, 90°, 0°) in the engine's z, x, y order.</summary>
    public static readonly Quaternion ContainerRotation = new(0.5f, 0.5f, -0.5f, 0.5f);

    /// <summary>A half turn about z, from the device's frame to the camera's.</summary>
    public static readonly Quaternion HalfTurn = new(0, 0, 1, 0);

    public bool gyroEnabled;

    /// <summary>The object the control turns: the scene camera.</summary>
    public Stage camera = new();

    /// <summary>The "Camera Container": where the camera stood at start, and its turn.</summary>
    public Vector3 container_position;
    public Quaternion container_rotation = Quaternion.Identity;

    public Quaternion rot = Quaternion.Identity;

    private IGyroscope gyro => services.Gyroscope;

    public override void Start()
    {
        container_position = camera.camera_position;
        container_rotation = Quaternion.Identity;
        gyroEnabled = EnableGyro();
        services.Log.Info(gyroEnabled ? "gyroscope: the camera follows it" : "gyroscope: none, the camera keeps its place");
    }

    private bool EnableGyro()
    {
        if (!gyro.IsAvailable) return false;
        gyro.enabled = true;
        container_rotation = ContainerRotation;
        rot = HalfTurn;
        return true;
    }

    public override void Update()
    {
        if (!gyroEnabled) return;
        var local = gyro.attitude * rot;
        camera.camera_rotation = ToScene(container_rotation * local);
    }

    /// <summary>
    /// The engine's frame is left-handed with z ahead; the scene's is right-handed with the camera
    /// looking along -z. Mirroring z turns a rotation of one into the other.
    /// </summary>
    public static Quaternion ToScene(Quaternion q) => Quaternion.Normalize(new Quaternion(-q.X, -q.Y, q.Z, q.W));
}
