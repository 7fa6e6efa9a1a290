using Engine.Storage;

// Writes the preference store over and over; the parent kills it at a random moment.
var store = new PreferenceStore(args[0]);
var payload = new string('x', 256 * 1024);
for (var i = 1; i < 1_000_000; i++)
{
    store.SetString("payload", i + ":" + payload);
    store.SetInt("n", i);
    store.Save();
    if (i == 1) { Console.WriteLine("ready"); Console.Out.Flush(); }
}
