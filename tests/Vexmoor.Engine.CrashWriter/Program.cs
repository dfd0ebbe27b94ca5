using Vexmoor.Engine;
using Vexmoor.Engine.CrashWriter;
using Vexmoor.Engine.Storage;

// Usage: Vexmoor.Engine.CrashWriter <prefs file>
// Continues from the step already in the file and saves every next step until killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Vexmoor.Engine.CrashWriter <prefs file>");
    return 2;
}

Log.ConsoleEnabled = false;
var store = new PreferenceStore(args[0]);
if (store.DamagedCopyPath is not null)
{
    Console.Out.WriteLine("damaged " + store.DamagedCopyPath);
    Console.Out.Flush();
    return 3;
}

int step = store.GetInt(CrashContent.StepKey, 0);
bool announced = false;
while (true)
{
    step++;
    CrashContent.Apply(store, step);
    if (!store.Save()) return 4;
    if (!announced)
    {
        Console.Out.WriteLine("ready " + step);
        Console.Out.Flush();
        announced = true;
    }
}
