using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.SaveCrashChild;
using Glyphfall.State;

// Saves in a loop until it is killed: before each save it writes the counter it is about to save on
// a line of its own, so the test can tell which saves may have happened.
// Usage: Glyphfall.SaveCrashChild <data directory>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Glyphfall.SaveCrashChild <data directory>");
    return 2;
}

var device = new HeadlessDevice(args[0]);
var runtime = Runtime.StartHeadless(seed: 1, device);
runtime.Log.Written += entry => Console.Error.WriteLine(entry.Message);

var saves = new SaveManager();
var counter = new CounterBlock();
saves.Register(counter);
counter.LoadSave();
Console.WriteLine("started " + counter.Counter.ToString(CultureInfo.InvariantCulture));
while (true)
{
    counter.Counter++;
    Console.WriteLine(counter.Counter.ToString(CultureInfo.InvariantCulture));
    if (!saves.Save())
    {
        Console.WriteLine("failed");
        return 1;
    }
}
