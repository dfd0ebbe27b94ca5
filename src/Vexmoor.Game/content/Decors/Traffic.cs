using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Drives the cars of a backdrop along their routes in game time, so slow motion slows them and a frozen game holds
/// them. A car that comes to its route's end waits under the street, out of sight, until its cycle brings it back
/// to the start; where that is in view, the route ramps it down under the street and up again.
/// </summary>
public sealed class Traffic : VxBehaviour
{
    /// <summary>How far under the street a car waits between two trips.</summary>
    public const float PARKED_DEPTH = 5f;

    private readonly List<Car> _cars = [];

    private readonly record struct Car(Transform Body, Route Route, float Along, float Speed, float Cycle);

    public int Count => _cars.Count;

    /// <summary>
    /// A car <paramref name="along"/> metres into its <paramref name="cycle"/> (its route, then the wait under the
    /// street) at the start of game time.
    /// </summary>
    public void Add(Transform body, Route route, float along, float speed, float cycle)
    {
        _cars.Add(new Car(body, route, along, speed, cycle));
        Place(_cars[^1], 0.0);
    }

    protected override void OnFrame()
    {
        double t = Time.GameTime;
        foreach (Car car in _cars) Place(car, t);
    }

    // From the clock, not summed frame by frame: a car is where its time says, however long a frame was.
    private static void Place(Car car, double t)
    {
        (Vector3 position, Vector3 heading) = Where(car.Route, car.Along, car.Speed, car.Cycle, t);
        car.Body.LocalPosition = position;
        if (car.Route.Turn > 0f) car.Body.LocalRotation = Rotations.Euler(0f, MathF.Atan2(heading.X, heading.Z) * (180f / MathF.PI), 0f);
    }

    /// <summary>Where a car is at game time <paramref name="t"/>, and the way it faces.</summary>
    public static (Vector3 Position, Vector3 Heading) Where(Route route, float along, float speed, float cycle, double t)
    {
        float s = (float)((along + (speed * t)) % cycle);
        if (s < route.Length) return route.At(s);
        (Vector3 end, Vector3 heading) = route.At(route.Length);
        return (end - new Vector3(0f, PARKED_DEPTH, 0f), heading);
    }
}

/// <summary>
/// A way a car drives: straight on from <paramref name="Start"/> along <paramref name="First"/>, then (when
/// <paramref name="Turn"/> is a radius above 0) a quarter turn onto <paramref name="Second"/> and straight on along it.
/// Over its first <paramref name="RampIn"/> metres it comes up from under the street, over its last
/// <paramref name="RampOut"/> it goes down under it.
/// </summary>
public readonly record struct Route(Vector3 Start, Vector3 First, float FirstLength, float Turn, Vector3 Second, float SecondLength,
    float RampIn = 0f, float RampOut = 0f)
{
    /// <summary>How far a ramp takes a car down: a car is 1.5 m tall, so its roof is under the street a while before the ramp ends.</summary>
    public const float SINK = 2.5f;

    public static Route Straight(Vector3 start, Vector3 direction, float length) => new(start, direction, length, 0f, direction, 0f);

    public float TurnLength => MathF.PI / 2f * Turn;

    public float Length => FirstLength + TurnLength + SecondLength;

    /// <summary>The point <paramref name="s"/> metres along, and the way the car faces there.</summary>
    public (Vector3 Position, Vector3 Heading) At(float s)
    {
        (Vector3 position, Vector3 heading) = OnStreet(s);
        float under = MathF.Max(Down(RampIn - s, RampIn), Down(s - (Length - RampOut), RampOut));
        return (position - new Vector3(0f, under, 0f), heading);
    }

    private (Vector3 Position, Vector3 Heading) OnStreet(float s)
    {
        if (s <= FirstLength || (Turn <= 0f && SecondLength <= 0f)) return (Start + (First * s), First);
        Vector3 corner = Start + (First * FirstLength);
        if (s < FirstLength + TurnLength)
        {
            float a = (s - FirstLength) / Turn;
            return (corner + (((First * MathF.Sin(a)) + (Second * (1f - MathF.Cos(a)))) * Turn), (First * MathF.Cos(a)) + (Second * MathF.Sin(a)));
        }
        return (corner + (First * Turn) + (Second * (Turn + (s - FirstLength - TurnLength))), Second);
    }

    private static float Down(float into, float ramp) => ramp <= 0f || into <= 0f ? 0f : SINK * MathF.Min(into / ramp, 1f);
}
