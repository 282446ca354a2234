using KiClash.Bench;

return BenchMain.Run(args);
