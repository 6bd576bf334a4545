using Kinora.Engine;

// Writes the settings store over and over, announcing each completed save, until it is killed.
// Arguments: the store's path and the length of the padding text that makes each save a long write.
var store = new SettingsStore(args[0]);
var padding = new string('x', int.Parse(args[1]));
for (var i = 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("padding", padding + i);
    if (store.Save()) Console.WriteLine($"saved {i}");
}
