using Devices.Credentials;
using Engine.Storage;

// Writes a store over and over, telling the parent after each write that returned; the parent kills it
// with SIGKILL at a random moment. Arguments: "prefs" FILE or "credentials" FOLDER.
var payload = new string('x', 64 * 1024);
Action<int> write;
if (args[0] == "prefs")
{
    var store = new PreferenceStore(args[1]);
    write = i =>
    {
        store.SetString("payload", i + ":" + payload);
        store.SetInt("n", i);
        store.Save();
    };
}
else
{
    var store = new FileCredentialStore(args[1]);
    write = i => store.Write("_Mky", i + ":" + payload);
}
for (var i = 1; i < 1_000_000; i++)
{
    write(i);
    Console.WriteLine(i == 1 ? "ready" : "saved " + i);
    Console.Out.Flush();
}
