using Hopwood.LevelCheck;

// Reads level maps and prints, per level, what the course's rules measure: the new elements and where, the longest
// empty stretch of the main route, the gaps against the player's reach, the flags, the secrets and their tells, and the
// view against the map. A broken rule is printed as "FAIL Level x N: ..." and the exit code is 1.
//
//   dotnet run --project tools/Hopwood.LevelCheck -- [map.tmj ...]      (no maps: every shipped level)

if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine("usage: Hopwood.LevelCheck [map.tmj ...]   (no maps: every shipped level, in the game's order)");
    return 0;
}
string repo = Repo.Find();
var paths = args.Length > 0 ? args.ToList() : LevelChecker.ShippedMaps(repo);
foreach (var p in paths)
    if (!File.Exists(p)) { Console.Error.WriteLine($"no map {p}"); return 2; }
List<LevelReport> reports;
try { reports = LevelChecker.Run(paths, repo, Console.Out); }
catch (Hopwood.Content.LevelLoadException e) { Console.Error.WriteLine(e.Message); return 2; }
var failed = reports.Where(r => r.findings.Count > 0).ToList();
Console.WriteLine(failed.Count == 0
    ? $"{reports.Count} level(s): every rule holds"
    : $"{failed.Count} of {reports.Count} level(s) break a rule: {string.Join(", ", failed.Select(r => $"{r.map.name} ({r.findings.Count})"))}");
return failed.Count == 0 ? 0 : 1;
