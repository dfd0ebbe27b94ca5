using System.Globalization;
using Vexmoor.Engine.Rendering;

namespace Vexmoor;

/// <summary>Shows a random whole number from 1 to <see cref="max"/> (house numbers, shirt numbers).</summary>
public class RandomNumber : VxBehaviour
{
    public int max = 9;
    public TextLabel? text;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (text is not null) text.Text = DecorationRandom.Range(1, max + 1).ToString(CultureInfo.InvariantCulture);
    }
}
