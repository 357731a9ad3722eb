using Engine.Storage;

// Writes the counter "n" (and a bulky value, so that a write takes a while) into the settings folder given
// as the first argument, once per step, and prints each value after its write returned: a printed value
// is a confirmed write. Runs until killed or until the step count of the second argument.
if (args.Length < 1) { Console.Error.WriteLine("usage: StoreWriter DIR [STEPS]"); return 2; }
int steps = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;
var store = new FileSettingsStore(args[0]);
int start = int.TryParse(store.GetRaw("n"), out var last) ? last + 1 : 1;
var bulk = new string('x', 200_000);
Console.Out.Flush();
for (long n = start; n < (long)start + steps; n++)
{
    store.SetRaw("bulk", bulk + n);
    store.SetRaw("n", n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
return 0;
