if (args.Contains("clock")) MusicClockBench.Run();
return 0;
