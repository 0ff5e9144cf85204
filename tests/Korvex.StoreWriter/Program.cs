using Korvex.Engine;

// Usage: Korvex.StoreWriter DATA_DIR [START]
// Writes rounds of values into the preference store under DATA_DIR, printing "N" after round N is stored, until it is
// killed. Round N stores "counter" = N, "text" = a long text naming N, "volume" = N + 0.25.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Korvex.StoreWriter DATA_DIR [START]");
    return 2;
}
int start = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
using var engine = new EngineContext(new EngineOptions { Paths = DataPaths.Under(args[0]), LogToConsole = true, LogToFile = false });
var prefs = engine.Prefs;
Console.Out.Flush();
for (int n = start; n < start + 1_000_000; n++)
{
    prefs.SetInt("counter", n);
    prefs.SetString("text", StoreText(n));
    prefs.SetFloat("volume", n + 0.25f);
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
return 0;

// Big enough that a write takes a while, so a kill often lands inside one.
static string StoreText(int n) => string.Concat(Enumerable.Repeat($"round {n}\n", 250_000));
