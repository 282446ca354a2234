using KiClash.Engine;
using KiClash.Game.Progress;

// Saves a growing record into DIR/data.ss3 as fast as it can, for ever, going on from the record it finds there
// and printing each coin balance once it is on disk: the save tests kill this process at random moments and
// check the file it leaves.
if (args.Length != 1) { Console.Error.WriteLine("usage: KiClash.SaveLoop DIR"); return 2; }
string path = Path.Combine(args[0], SaveSystem.FileName);
var log = new DebugLog(toStderr: true);
var data = SaveSystem.Load(path, log) ?? new Data { lastDay = "2026/01/01", fighters1 = new int[8] };
for (int i = 0; i < 20; i++) data.keyValuePairs.TryAdd("Fighter " + i, i % 3 == 0);
for (int coins = data.coins + 1; ; coins++)
{
    data.coins = coins;
    data.keyValuePairs["Fighter " + coins % 20] = coins % 2 == 0;
    if (!SaveSystem.Save(path, data, log)) return 1;
    Console.Out.WriteLine(coins);
    Console.Out.Flush();
}
