// Benchmarks, run one at a time: dotnet run --project bench/Hopwood.Bench -c Release -- <name>
// Each prints its figures; none of them is part of the test run.
var name = args.Length > 0 ? args[0] : "";
var rest = args.Length > 1 ? args[1..] : Array.Empty<string>();
var benches = new Dictionary<string, Action<string[]>>
{
    // one line a benchmark: ["name"] = Class.Run,
    ["engine"] = EngineBench.Run,
    ["scaling"] = ScalingBench.Run,
    ["save"] = SaveBench.Run,
    ["models"] = ModelsBench.Run,
    ["level1"] = Level1Bench.Run,
    ["level3"] = Level3Bench.Run,
    ["mines"] = MineBench.Run,
    ["bosses"] = BossBench.Run,
    ["replays"] = ReplayBench.Run,
    ["loads"] = LoadBench.Run,
    ["reload"] = ReloadBench.Run,
};
if (!benches.TryGetValue(name, out var run))
{
    Console.Error.WriteLine("usage: Hopwood.Bench <" + string.Join("|", benches.Keys) + ">");
    return 2;
}
run(rest);
return 0;
