using QuarryHall.Platform;

// Usage:
//   write PATH [FRAME_MS [FRAMES]]  writes frame after frame; after each CommitFrame prints
//                                   "frame N durable D": N frames handed over, the first D of
//                                   them on disk. With FRAMES, stops handing over after that
//                                   many, prints "done N", and waits to be killed.
//   hold PATH                       opens the profile, prints "open", closes it when stdin ends.
//   backup PATH                     opens the profile, fills it with a few megabytes, then takes
//                                   last-good copies beside it one after another, printing
//                                   "copy N" after each, until it is killed.
// The test kills it with SIGKILL; it never closes the store on its own in write or backup mode.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: write PATH [FRAME_MS [FRAMES]] | hold PATH | backup PATH");
    return 2;
}

try
{
    var store = SqlitePrefStore.Open(args[1]);
    store.WriteFailed += message => Console.Error.WriteLine("write failed: " + message);
    if (args[0] == "hold")
    {
        Console.WriteLine("open");
        Console.In.ReadToEnd();
        store.Dispose();
        return 0;
    }

    if (args[0] == "backup")
    {
        // Big enough that a copy takes a while, so the kill lands in the middle of one.
        var filler = new string('q', 400);
        for (int i = 0; i < 10_000; i++)
            store.SetString("fill" + i, filler + i);
        store.Flush();
        var backups = new ProfileBackups(args[1], keep: 2);
        for (long n = 1; ; n++)
        {
            if (backups.Take(out var problem) == null)
                Console.Error.WriteLine("copy failed: " + problem);
            Console.WriteLine($"copy {n}");
        }
    }

    int frameMs = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
    long frames = args.Length > 3 ? long.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : long.MaxValue;
    var keys = Enumerable.Range(0, 8).Select(i => "k" + i).ToArray();
    var text = Enumerable.Range(0, 4).Select(i => "s" + i).ToArray();
    for (long n = 1; n <= frames; n++)
    {
        // Every key of frame n says n, so the test can tell a whole frame from a torn one.
        int v = checked((int)n);
        for (int i = 0; i < keys.Length; i++)
            store.SetInt(keys[i], v * 10 + i);
        store.SetFloat("half", v * 0.5f);
        for (int i = 0; i < text.Length; i++)
            store.SetString(text[i], "frame " + v);
        store.SetInt("frame", v);
        store.CommitFrame();
        Console.WriteLine($"frame {n} durable {store.FramesDurable}");
        if (frameMs > 0)
            Thread.Sleep(frameMs);
    }
    Console.WriteLine($"done {frames} durable {store.FramesDurable}");
    Thread.Sleep(Timeout.Infinite);
    return 0;
}
catch (ProfileOpenException e)
{
    Console.WriteLine("refused: " + e.Message);
    return 3;
}
