// Benchmarks, never run as tests. Usage:
//   dotnet run -c Release --project bench -- <case> [<case> ...]   (no case: list them)
return Bench.Benchmarks.Run(args);
