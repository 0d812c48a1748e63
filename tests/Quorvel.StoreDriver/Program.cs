using System.Globalization;
using Quorvel.Engine;
using Quorvel.Game;

// Starts the store of a data folder headless (with the settings of the environment), lets it deliver what is
// pending, and prints "coins N". With --buy it then buys the product through the sandbox dialog; with --stop-at
// "before-save" or "after-save" it prints "stopped" at that moment of the delivery and waits to be killed; with
// --kill-at N it prints "killed at FILE STEP" and kills itself at the N-th step of a file write from the moment it
// asks to buy (1 is the first), and when the purchase has fewer steps it finishes as without the option.
// Usage: StoreDriver DATA_DIR [--buy PRODUCT] [--stop-at before-save|after-save] [--kill-at N]
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Quorvel.StoreDriver DATA_DIR [--buy PRODUCT] [--stop-at before-save|after-save] [--kill-at N]");
    return 2;
}

string dataDir = args[0];
string buy = "";
string stopAt = "";
int killAt = 0;
for (int i = 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--buy":
            buy = args[++i];
            break;
        case "--stop-at":
            stopAt = args[++i];
            break;
        case "--kill-at":
            killAt = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'");
            return 2;
    }
}

using var logFile = new FileLogSink(Path.Combine(dataDir, "driver.log"));
Log.SetSinks(logFile);
Application.services = new PlatformServices { persistentDataPath = dataDir };
Config.instance.Load("JSON/Config.json");
Profile.instance.Load(true);

using var host = new HeadlessHost();
Element root = Templates.InstantiateJson("""
    { "name": "StoreManager", "components": [ { "$type": "StoreManager" } ],
      "children": [ { "name": "PurchaseHandler", "components": [ { "$type": "StorePurchaseHandler" } ] } ] }
    """, host.rootCanvas);
StoreManager store = root.GetComponent<StoreManager>()!;
store.Init();
if (!host.StepUntil(() => store.initialized, 600))
{
    Console.Error.WriteLine("the store did not become ready");
    return 1;
}

Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"coins {Profile.instance.player.coins}"));
Console.Out.Flush();
if (buy.Length == 0)
{
    return 0;
}

void Stop()
{
    Console.Out.WriteLine("stopped");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

if (stopAt == "before-save")
{
    Profile.OnPreSave += Stop;
}
else if (stopAt == "after-save")
{
    Profile.OnPostSave += _ => Stop();
}

if (killAt > 0)
{
    int steps = 0;
    AtomicFile.stepHook = (path, step) =>
    {
        if (++steps == killAt)
        {
            Console.Out.WriteLine($"killed at {Path.GetFileName(path)} {step}");
            Console.Out.Flush();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
    };
}

store.Purchase(buy);
Element? button = Utils.FindElement(host.rootCanvas, SandboxPurchaseDialog.BUY_BUTTON);
if (button == null)
{
    Console.Error.WriteLine($"no purchase dialog for '{buy}'");
    return 1;
}

host.Click(button);
Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bought, coins {Profile.instance.player.coins}"));
return 0;
