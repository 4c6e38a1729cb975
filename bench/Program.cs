// Exits with the art benchmark's own result for "art"; any other arguments print the usage and
// exit 0.
if (args.Length > 0 && args[0] == "art") return Bench.ArtBench.Run();
Console.WriteLine("usage: Bench art");
return 0;
