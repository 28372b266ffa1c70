/*
 * Integrates angular velocity from an SDL gyroscope into an orientation quaternion. Create picks a
 * sensor id without opening it; setting enabled opens the sensor and restarts the orientation, and
 * clearing it closes the sensor. Integration happens inside the attitude getter, so each read
 * while enabled advances the shared orientation and timestamp, and nothing accumulates between
 * reads.
 */
using System.Numerics;
using Companion.Platform;
using Microsoft.Extensions.Logging;
using SDL;
using static SDL.SDL3;

namespace Companion.Desktop.Services;

/// <summary>
/// A gyroscope through SDL3's sensors. The sensor reports turning speeds; the attitude is their
/// sum over time, read once a frame. A desktop without a gyroscope (the usual case) has none.
/// </summary>
public sealed unsafe class SdlGyroscope : IGyroscope, IDisposable
{
    private readonly ILogger log;
    private readonly SDL_SensorID id;
    /// <summary>
    /// Non-null only while on is true; the enabled setter changes both together.
    /// </summary>
    private SDL_Sensor* sensor;
    private Quaternion turned = Quaternion.Identity;
    private ulong lastStamp;
    private bool on;

    private SdlGyroscope(ILogger log, SDL_SensorID id)
    {
        this.log = log;
        this.id = id;
    }

    /// <summary>Finds the first gyroscope among SDL's sensors; none (or no SDL) gives a gyroscope that is not available.</summary>
    public static IGyroscope Create(ILogger log)
    {
        try
        {
            if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_SENSOR))
            {
                log.Info("gyroscope: no sensor support (" + SDL_GetError() + ")");
                return NoDevices.Instance;
            }
            int count;
            var list = SDL_GetSensors(&count);
            if (list == null) return NoDevices.Instance;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    if (SDL_GetSensorTypeForID(list[i]) == SDL_SensorType.SDL_SENSOR_GYRO)
                    {
                        log.Info("gyroscope: " + (SDL_GetSensorNameForID(list[i]) ?? "sensor"));
                        return new SdlGyroscope(log, list[i]);
                    }
                }
            }
            finally
            {
                // Runs after the return above has copied the chosen id, so the new object keeps
                // nothing from this list.
                SDL_free(list);
            }
            log.Info("gyroscope: none among " + count + " sensors");
            return NoDevices.Instance;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("gyroscope: SDL3 is not available (" + e.Message + ")");
            return NoDevices.Instance;
        }
    }

    public bool IsAvailable => true;

    public bool enabled
    {
        get => on;
        set
        {
            // Setting true twice must not open a second handle or reset the attitude.
            if (value == on) return;
            if (value)
            {
                sensor = SDL_OpenSensor(id);
                if (sensor == null)
                {
                    log.Warn("gyroscope: it does not open (" + SDL_GetError() + ")");
                    // The flag stays false here, so setting true again retries the open.
                    return;
                }
                turned = Quaternion.Identity;
                // Starts the clock now, so the first step leaves out time spent disabled.
                lastStamp = SDL_GetTicksNS();
            }
            else if (sensor != null)
            {
                SDL_CloseSensor(sensor);
                sensor = null;
            }
            on = value && sensor != null;
        }
    }

    public Quaternion attitude
    {
        get
        {
            if (!on || sensor == null) return turned;
            SDL_UpdateSensors();
            var rate = stackalloc float[3];
            // A failed read leaves the timestamp alone, so the next good one covers the gap,
            // within the clamp below.
            if (!SDL_GetSensorData(sensor, rate, 3)) return turned;
            ulong now = SDL_GetTicksNS();
            // Nanoseconds to seconds, capped: 16 ms gives 0.016, but a 2 s stall counts as 0.1.
            float dt = Math.Clamp((now - lastStamp) / 1e9f, 0, 0.1f);
            lastStamp = now;
            var omega = new Vector3(rate[0], rate[1], rate[2]);
            float speed = omega.Length();
            // The threshold avoids dividing by zero at rest. At 1.5 rad/s over 0.02 s the step is
            // 0.03 rad, multiplied on the right so it turns about the sensor's own axes;
            // normalising stops rounding errors building up.
            if (speed > 1e-4f) turned = Quaternion.Normalize(turned * Quaternion.CreateFromAxisAngle(omega / speed, speed * dt));
            return turned;
        }
    }

    public void Dispose() => enabled = false;
}
