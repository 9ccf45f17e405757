using System.Numerics;

namespace Karvex.Rules;

/// <summary>The street's lanes and the runner's steering: one rule for the solo run and both runners of a race.</summary>
public static class RunLanes
{
    public const int Count = 5;

    /// <summary>Local y of the middle of each lane, top to bottom.</summary>
    public static readonly IReadOnlyList<float> Centers = [0.49f, -0.08f, -0.88f, -1.67f, -2.48f];

    /// <summary>x of the obstacle and pickup containers in the run world.</summary>
    public const float LeftSideX = 9f;
    public const float RightSideX = -9f;
    public const float ItemSideX = 10f;

    /// <summary>How far the runner may go: the visible street.</summary>
    public static readonly Vector2 MinPosition = new(-7.4f, -2.9f);
    public static readonly Vector2 MaxPosition = new(7.4f, 0.72f);

    /// <summary>The runner's speed factor on a steering vector (units per second per unit of vector).</summary>
    public const float RunnerSpeed = 5f;

    /// <summary>Where a runner starts: the middle of the street, in lane 2.</summary>
    public static readonly Vector2 Start = new(0, -0.96f);

    /// <summary>Sideways distance of one key step.</summary>
    public const float SideStep = 1.6f;

    /// <summary>Canvas pixels of finger offset per stick unit: a recorded stick is a whole number of units.</summary>
    public const float StickUnit = 2f;

    /// <summary>The stick's deflection is clamped to this many units per axis (200 canvas pixels).</summary>
    public const int StickRange = 100;

    /// <summary>The lane of a local y, keeping <paramref name="kept"/> above the street.</summary>
    public static int LaneOf(float y, int kept) => LaneFor(y)?.lane ?? kept;

    /// <summary>Where a key press sends a runner heading for (or standing at) <paramref name="from"/>.</summary>
    public static Vector2 KeyTarget(Vector2 from, int lanes, int steps, int keptLane)
    {
        int lane = Math.Clamp(LaneOf(from.Y, keptLane) + lanes, 0, Count - 1);
        float y = lanes == 0 ? from.Y : Centers[lane];
        float x = Math.Clamp(from.X + (steps * SideStep), MinPosition.X, MaxPosition.X);
        return new Vector2(x, Math.Clamp(y, MinPosition.Y, MaxPosition.Y));
    }

    /// <summary>
    /// The stick of a finger offset from where it went down (canvas pixels, y down): whole units, y up, each axis
    /// clamped to the stick's range.
    /// </summary>
    public static (int x, int y) StickOf(Vector2 canvasOffset) => (
        (int)MathF.Round(Math.Clamp(canvasOffset.X, -200f, 200f) / StickUnit),
        (int)MathF.Round(Math.Clamp(-canvasOffset.Y, -200f, 200f) / StickUnit));

    /// <summary>The steering vector of a stick (the same as <see cref="SteeringVector"/> of its offset).</summary>
    public static Vector2 StickVector(int x, int y, float sensorValue) =>
        new(x * StickUnit / sensorValue, y * StickUnit / sensorValue);

    /// <summary>Lane and its draw layer for a local y (null above the street: the lane is kept).</summary>
    public static (int lane, int order)? LaneFor(float y)
    {
        if (y >= 0.65f) return null;
        if (y >= 0.33f) return (0, 1);
        if (y >= -0.48f) return (1, 3);
        if (y >= -1.27f) return (2, 5);
        if (y >= -2.07f) return (3, 7);
        return (4, 9);
    }

    /// <summary>The runner's own drawing order for a local y (null where it is kept).</summary>
    public static int? RunnerOrderFor(float y)
    {
        if (y >= 0.6f && y < 0.7f) return 0;
        if (y >= -0.11f && y < 0.59f) return 2;
        if (y >= -0.91f && y < -0.11f) return 4;
        if (y >= -1.67f && y < -0.91f) return 6;
        if (y >= -2.52f && y < -1.67f) return 8;
        if (y < -2.52f) return 10;
        return null;
    }

    /// <summary>
    /// The steering stick: the finger's offset from where it went down, in canvas pixels (y down on the canvas, so a
    /// finger above the anchor steers up), each axis clamped to ±200 and divided by the sensor value. The farther the
    /// finger, the faster the runner, the same way in every direction; the remote end moves the opponent by the same
    /// vector.
    /// </summary>
    public static Vector2 SteeringVector(Vector2 canvasOffset, float sensorValue)
    {
        float h = Math.Clamp(canvasOffset.X, -200f, 200f);
        float v = Math.Clamp(-canvasOffset.Y, -200f, 200f);
        return new Vector2(h / sensorValue, v / sensorValue);
    }

    /// <summary>A position moved by a steering vector for <paramref name="dt"/> seconds, kept on the street.</summary>
    public static Vector2 Move(Vector2 pos, Vector2 vector, float dt, float speed = RunnerSpeed) => new(
        Math.Clamp(pos.X + (vector.X * dt * speed), MinPosition.X, MaxPosition.X),
        Math.Clamp(pos.Y + (vector.Y * dt * speed), MinPosition.Y, MaxPosition.Y));
}
