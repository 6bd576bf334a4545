using Kinora.Engine;

// Writes the settings store over and over, announcing each completed save, until it is killed.
var store = new SettingsStore(args[0]);
var padding = new string('x', 200_000);
for (var i = 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("padding", padding + i);
    if (store.Save()) Console.WriteLine($"saved {i}");
}
