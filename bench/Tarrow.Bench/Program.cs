using BenchmarkDotNet.Running;
using Tarrow.Bench;

// "frame [--objects N] [--frames N]" runs the frame benchmark; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "frame") return FrameBenchmark.Run(args[1..]);
// "level [--song ID] [--dense] [--no-effects] [--frames N]" plays a song automatically with the display and measures a gameplay frame.
if (args.Length > 0 && args[0] == "level") return LevelBenchmark.Run(args[1..]);
// "hitches [--song ID] [--seconds S]" measures the longest frames as the menu, a level and the results open.
if (args.Length > 0 && args[0] == "hitches") return HitchBenchmark.Run(args[1..]);
// "hit-timing [--song ID]" records a window play from the sound card and times its hit sounds against the notes.
if (args.Length > 0 && args[0] == "hit-timing") return HitTimingBenchmark.Run(args[1..]);
// "windows" measures the timing windows (Perfect and Great) of turns and roll starts at 30, 60 and 144 Hz.
if (args.Length > 0 && args[0] == "windows") return WindowsBenchmark.Run(args[1..]);
// "music [--song ID]" renders the songs and prints their loudness, spectrum, stereo width and repetition.
if (args.Length > 0 && args[0] == "music") return MusicBench.Run(args[1..]);
// "render [--song ID] [--runs N]" times each song's render on the calling thread alone and prints a hash of its samples.
if (args.Length > 0 && args[0] == "render") return RenderSpeedBench.Run(args[1..]);
// "autochart [--song ID]" imports each rendered song as a player's file and compares the automatic chart with its composition;
// "autochart --file A.wav ..." shows what analysis and charting make of any sound files.
if (args.Length > 0 && args[0] == "autochart") return AutoChartBenchmark.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmark).Assembly).Run(args);
return 0;
