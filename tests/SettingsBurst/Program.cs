using SlapDuel.Platform.Services;
using SlapDuel.Platform.Settings;

// Writes saved settings as fast as it can until it is killed; the durability test kills it mid-write.
// Every 20th round it says how far it got, so the test kills it at a point of its choosing.
var folder = args[0];
var settings = new FileSettings(folder, NullLog.Instance);
Console.WriteLine("ready");
Console.Out.Flush();
for (var i = settings.GetInt("Coins"); ; i++)
{
    settings.SetInt("Coins", i);
    settings.SetInt("Level", i / 10 + 1);
    settings.SetString("Retry", "Tav" + i);
    if (i % 20 == 0) Console.WriteLine("wrote " + i);
}
