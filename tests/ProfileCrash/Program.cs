using Engine;
using Game.Framework;
using Game.Items;
using Game.Profile;

// Usage: ProfileCrash <data folder> <first value>
// Changes every record the profile writes and saves it, one file after another, and prints
// "<file> <value>" once each save has returned. It never stops by itself before its time limit.
if (args.Length != 2 || !long.TryParse(args[1], out long first))
{
    Console.Error.WriteLine("usage: ProfileCrash <data folder> <first value>");
    return 2;
}
string folder = args[0];
var stdout = Console.Out;
Log.Output = (level, text) =>
{
    if (level == LogLevel.Info) return;
    // Any warning or error is a failure the test must see, without the record's content.
    stdout.Write($"{level} {text}\n");
    if (level == LogLevel.Error) Environment.Exit(3);
};

Directory.CreateDirectory(folder);
AppPaths.DataFolder = folder;
SavedSettings.Use(SettingsStore.Load(Path.Combine(folder, SavedSettings.FileName), Log.Warning));
_ = new FileSystem(folder);
_ = new EventManager();
_ = new PowerUpManager();
var profile = new PlayerProfile(new FileKeyStore(folder));
profile.Initialization().Wait();
stdout.Write("ready\n");

var limit = DateTime.UtcNow.AddSeconds(20);
for (long n = first + 1; DateTime.UtcNow < limit; n++)
{
    profile.SetTeamId(n);
    if (profile.SaveGameData()) stdout.Write($"PGD {n}\n");

    profile.ResetUnlimitedHeart((int)n);
    if (!profile.IsPlusDataChanged) stdout.Write($"Inside {n}\n");

    profile.SetPlayerAuthentication(n, "t" + n);
    stdout.Write($"PLAYER {n}\n");

    profile.SetAllExtraLives([new ExtraLiveData("L" + n, n, "s")]);
    stdout.Write($"LivesCash {n}\n");

    profile.ClearPlayerGameMeta(8000);
    var meta = new LevelMetaData(5, 20, DateTime.UtcNow);
    meta.SetEndLevelData(DateTime.UtcNow, (int)n, 1);
    profile.AddLevelIndex(meta);
    if (profile.WhenMetaWritten().Wait(5000)) stdout.Write($"PGM {n}\n");

    profile.SetABTestTag(n);
    stdout.Write($"Settings {n}\n");
}
return 0;
