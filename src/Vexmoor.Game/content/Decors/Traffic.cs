using System.Numerics;
using Vexmoor.Engine;

namespace Vexmoor;

/// <summary>
/// Drives the cars of a backdrop along their lanes in game time, so slow motion slows them and a frozen game holds
/// them. A car leaving its lane's far end comes back at its start.
/// </summary>
public sealed class Traffic : VxBehaviour
{
    private readonly List<Car> _cars = [];

    private readonly record struct Car(Transform Body, Vector3 Start, Vector3 Direction, float Length, float Along, float Speed);

    public int Count => _cars.Count;

    /// <summary>A car <paramref name="along"/> metres down a lane of <paramref name="length"/> at the start of game time.</summary>
    public void Add(Transform body, Vector3 start, Vector3 direction, float length, float along, float speed)
    {
        _cars.Add(new Car(body, start, direction, length, along, speed));
        body.LocalPosition = At(_cars[^1], 0.0);
    }

    protected override void OnFrame()
    {
        double t = Time.GameTime;
        foreach (Car car in _cars) car.Body.LocalPosition = At(car, t);
    }

    // From the clock, not summed frame by frame: a car is where its time says, however long a frame was.
    private Vector3 At(Car car, double t)
    {
        float along = (float)((car.Along + (car.Speed * t)) % car.Length);
        return car.Start + (car.Direction * along);
    }
}
