using DerbyNight.Engine.Storage;

// Writes a consistent set of preference entries over and over, one flush per round, until killed.
// Every round derives all entries from one counter so that the parent can check any stored state.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: CrashWriter FOLDER");
    return 2;
}

var store = new FilePreferenceStore(args[0]);
int counter = store.GetInt(CrashState.CounterKey);
string padding = new('x', 48 * 1024);
while (true)
{
    counter++;
    CrashState.Write(store, counter, padding);
    store.Flush();
}
