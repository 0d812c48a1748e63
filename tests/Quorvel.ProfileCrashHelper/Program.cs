using Quorvel.Engine;
using Quorvel.Game;

// Loads the profile of the folder given as the only argument, says "ready", then saves forever, one more
// coin and one more level each time, until it is killed.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Quorvel.ProfileCrashHelper DATA_DIR");
    return 2;
}

Log.SetSinks();
Application.services = new PlatformServices { persistentDataPath = args[0] };
Profile profile = Profile.instance;
profile.Load(true);
Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    profile.player.coins++;
    profile.progress.level = profile.player.coins;
    profile.progress.savedGame = System.Text.Json.Nodes.JsonNode.Parse(ProfileProgress.TUTORIAL_LEVEL);
    profile.Save(true);
}
