// Fuzzing the loaders a player's disk or a modder can reach: mutated save files, preference files, content
// files and recordings, run in-process through the real loaders. Reports inputs a second, what each input
// came to, and every crash (an exception out of a loader), hang (an input still running after the time
// limit) and loss (a rejected save or preference file not kept byte for byte). Failing inputs are written
// to the output folder so they can be replayed. Recordings are edited in their unpacked body and packed
// again (a damaged container is refused at its first check, so that alone would reach little), and each read
// is held to its memory budget: an input whose read allocates more than four times its size and 64 MB fails.
//   dotnet run -c Release --project bench/Splashdown.Bench -- fuzz save|prefs|content|replay [--count N] [--seed S] [--out DIR] [--work DIR]
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Splashdown.Engine.Content;
using Splashdown.Engine.Platform;
using Splashdown.Engine.Replay;
using Splashdown.Game;

namespace Splashdown.Bench;

public static partial class Fuzz
{
    /// <summary>
    /// Time allowed for one input, not for the whole run. A task that is stuck cannot be stopped
    /// from outside, and the loaders share static state, so Run ends at the first input that passes
    /// this limit rather than starting another beside it.
    /// </summary>
    static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Picks a loader and its seed inputs by target, then mutates, loads and tallies one input at a
    /// time. Returns 2 for an unknown target, 1 when any of the three failure counters is above
    /// zero, and 0 otherwise, so a script can go by the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        string target = args.Length > 0 ? args[0] : "";
        int count = Option(args, "--count", 10_000);
        int seed = Option(args, "--seed", 1);
        string outDir = OptionText(args, "--out") ?? Path.Combine(Path.GetTempPath(), "splashdown-fuzz-findings");
        Func<byte[], string>? loader;
        byte[][] seeds;
        // Saves flush to the disk; a memory-backed folder keeps that from setting the pace.
        var scratch = OptionText(args, "--work") ?? (Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath());
        var work = Path.Combine(scratch, "splashdown-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        // The loaders sort their results by reading Log.Captured, so the log is still needed, only
        // not on the console, where it would drown the report.
        Log.ToConsole = false;
        // Points the game's save and preference code at the work folder. This must come before the
        // switch, because SaveLoader and PrefsLoader write their seed files through the game's own
        // code and read them back from there.
        DataFolder.ResetForTests(work);
        switch (target)
        {
            case "save": (loader, seeds) = SaveLoader(work); break;
            case "prefs": (loader, seeds) = PrefsLoader(work); break;
            // The content loader is handed only bytes, so it finds the file to overwrite through
            // these statics. They have to be set before the first input runs.
            case "content": (loader, seeds) = ContentLoader(work, out var names, out var originals); seedNames = names; seedOriginals = originals; break;
            case "replay": (loader, seeds) = ReplayLoader(work); break;
            default:
                Console.Error.WriteLine("usage: fuzz save|prefs|content|replay [--count N] [--seed S] [--out DIR] [--work DIR]");
                return 2;
        }

        // One generator drives both the choice of seed and the mutation, so the same seed number
        // over the same seed inputs gives the same sequence. Input 500 depends on the draws for 0
        // to 499, so reproducing it by number means running from the start; a larger --count
        // leaves the earlier inputs unchanged.
        var rng = new Random(seed);
        var outcomes = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int crashes = 0, hangs = 0, losses = 0, done = 0;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            int which = rng.Next(seeds.Length);
            // ContentLoader's delegate reads this on the task's thread. It stays right because the
            // loop waits for the task before the next turn, and leaves the loop if the wait runs
            // out.
            current = which;
            // Mutate returns a new array, so the replay loader may edit its input in place without
            // spoiling the seed for later turns.
            var input = Mutate(seeds[which], rng);
            var run = Task.Run(() => loader(input));
            string outcome;
            if (!run.Wait(HangLimit))
            {
                hangs++;
                Keep(outDir, target, "hang", i, input);
                Console.WriteLine($"hang on input {i} (seed {seed}); stopping, the loader is stuck");
                done++;
                break;
            }
            if (run.Exception is { } e)
            {
                crashes++;
                outcome = "crash: " + e.InnerException!.GetType().Name;
                if (crashes <= 20) Keep(outDir, target, "crash", i, input);
            }
            else outcome = run.Result;
            // The outcome text doubles as a signal: a loader reports a failure by starting it with
            // LOST or OVER. Any other text is only tallied, so a new failure verdict needs one of
            // these prefixes to affect the exit code.
            if (outcome.StartsWith("LOST", StringComparison.Ordinal) || outcome.StartsWith("OVER", StringComparison.Ordinal))
            {
                losses++;
                // Only the first 20 are written out, though counting goes on: 500 losses leave 20
                // files and a count of 500.
                if (losses <= 20) Keep(outDir, target, "lost", i, input);
            }
            outcomes[outcome] = outcomes.GetValueOrDefault(outcome) + 1;
            done++;
        }
        clock.Stop();
        Console.WriteLine($"fuzz {target}: {done} inputs in {clock.Elapsed.TotalSeconds:0.0} s ({done / clock.Elapsed.TotalSeconds:0} a second), seed {seed}, from {seeds.Length} real files");
        // The dictionary is in name order and OrderByDescending is stable, so outcomes with equal
        // counts print by name. An input that hung is in done but has no outcome, so after a hang
        // the percentages add up to less than 100.
        foreach (var (what, n) in outcomes.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {n,8}  {100.0 * n / done,5:0.0} %  {what}");
        // Measure gathers these peaks, and it also runs for the hostile files during setup, so a
        // peak may come from one of those and not from a mutated input.
        if (target == "replay")
            Console.WriteLine($"peak allocated by one read {replayPeakBytes / 1048576.0:0.0} MB (a {replayPeakFile / 1024.0:0.0} KB input), at most {100 * replayPeakShare:0.0} % of an input's budget; process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:0} MB");
        Console.WriteLine($"crashes {crashes}, hangs {hangs}, losses {losses}" + (crashes + hangs + losses > 0 ? $"; inputs kept in {outDir}" : ""));
        // After a hang the stuck loader may still hold a file open. A folder that cannot be
        // deleted for that reason must not replace the result with an exception.
        try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        return crashes + hangs + losses == 0 ? 0 : 1;
    }

    // ---- the save file ----

    static (Func<byte[], string>, byte[][]) SaveLoader(string work)
    {
        // The one file that seeds are saved to and inputs are written to; the game's startup code
        // reads it from here because the data folder was set to work.
        var path = Path.Combine(work, Kelo_SaveLoad.FileName);
        byte[] Saved(SaveData record)
        {
            // SaveProgress stores whatever record is in the static Instance, so that is set first.
            // The bytes are read back at once, since the next call overwrites the same file.
            SaveData.Instance = record;
            Kelo_SaveLoad.SaveProgress();
            return File.ReadAllBytes(path);
        }
        // Real files written by the game's own code, so mutation starts from well-formed saves.
        // The third holds extreme values, 2,000,000,000 (near the int limit of 2,147,483,647) and
        // NaN, to start some inputs at the edge.
        byte[][] seeds =
        [
            Saved(new SaveData()),
            Saved(new SaveData(false, 4, 1234, [true, true, false, true, false, false], 0.35f, false)),
            Saved(new SaveData(true, 9, 2_000_000_000, [true, true, true, true, true, true, true, true], float.NaN, true)),
        ];
        return (input =>
        {
            // Also removes the copy kept for the previous input; otherwise the check for a kept
            // file could find an old one.
            Clear(work);
            File.WriteAllBytes(path, input);
            Log.ClearCaptured();
            // The static state is reset before startup so that the record examined below comes
            // from this file and not from the input before.
            GameManager.ResetForTests();
            SaveData.ResetForTests();
            GameStartup.OnSceneStart();
            var r = SaveData.Instance;
            // Checked ahead of the rejection test because it holds either way: whether the file
            // loaded or a new game began, there must be a record with at least 6 guns and no
            // negative coins.
            if (r == null || r.Gun == null || r.Gun.Length < 6 || r.Coins < 0) return "LOST: unusable record";
            // Rejection is recognised only by this exact log text. If the game's wording changes,
            // this must change with it, or rejected files are tallied as loaded and the check for
            // a kept copy is skipped.
            bool reset = Log.Contains(LogLevel.Warning, "Save file modification detected, Resetting your progress !");
            if (!reset) return "loaded";
            var bad = path + Kelo_SaveLoad.BadSuffix;
            // Compared with the input in memory, so a missing, shortened or altered copy counts as
            // a loss alike.
            if (!File.Exists(bad) || !File.ReadAllBytes(bad).AsSpan().SequenceEqual(input)) return "LOST: rejected file not kept";
            return Log.Captured.Any(l => l.Text.Contains("failed its digest check", StringComparison.Ordinal))
                ? "new game, the file failed its digest (kept)"
                : "new game, the file could not be read (kept)";
        }, seeds);
    }

    // ---- the preference file ----

    static readonly string[] PrefStrings = ["Tutorial", "MainMenu", "Language"];
    /// <summary>
    /// Together with PrefStrings these are the six keys the larger seed sets. The before-and-after
    /// comparison covers only listed keys, so a key added to a seed should be listed as well.
    /// </summary>
    static readonly string[] PrefInts = ["ConsentStatus", "MusicVolume", "Coins.Granted"];

    static (Func<byte[], string>, byte[][]) PrefsLoader(string work)
    {
        var path = Path.Combine(work, PreferenceStore.FileName);
        // Drops what the store holds in memory so the seeds are built from the work folder. Each
        // setter has reached the disk when it returns, which is why the file can be read straight
        // after: small has three keys, larger all six.
        PreferenceStore.ResetForTests();
        PreferenceStore.SetString("Tutorial", "false");
        PreferenceStore.SetString("MainMenu", "true");
        PreferenceStore.SetInt("ConsentStatus", 1);
        var small = File.ReadAllBytes(path);
        PreferenceStore.SetString("Language", "en");
        PreferenceStore.SetInt("MusicVolume", 80);
        PreferenceStore.SetInt("Coins.Granted", 3);
        var larger = File.ReadAllBytes(path);
        return (input =>
        {
            Clear(work);
            File.WriteAllBytes(path, input);
            Log.ClearCaptured();
            PreferenceStore.ResetForTests();
            // ToArray makes the reads happen now. Left lazy, they would run after the probe write
            // below and the comparison would prove nothing.
            var strings = PrefStrings.Select(PreferenceStore.GetString).ToArray();
            var ints = PrefInts.Select(PreferenceStore.GetInt).ToArray();
            // Taken before the probe write, so it reflects only warnings from reading the damaged
            // file.
            bool warned = Log.Captured.Any(l => l.Level == LogLevel.Warning);
            // Writing one unrelated key makes the store save itself over the damaged file. After a
            // reset the keys are read again from disk, which shows whether that save dropped
            // anything that had been readable.
            PreferenceStore.SetString("Probe", "written");
            PreferenceStore.ResetForTests();
            if (!strings.SequenceEqual(PrefStrings.Select(PreferenceStore.GetString)) || !ints.SequenceEqual(PrefInts.Select(PreferenceStore.GetInt)))
                return "LOST: a key read before the write is gone after it";
            var bad = path + PreferenceStore.BadSuffix;
            if (warned && (!File.Exists(bad) || !File.ReadAllBytes(bad).AsSpan().SequenceEqual(input))) return "LOST: the file not understood was not kept";
            if (!warned) return "read whole";
            // An empty string or a 0 counts as not read. A file that gives back only Tutorial has
            // keys = 1 and is reported as partly read.
            int keys = strings.Count(s => s.Length > 0) + ints.Count(n => n != 0);
            return keys > 0 ? "partly read, the file kept aside" : "nothing usable, the file kept aside";
        }, [small, larger]);
    }

    // ---- content ----

    static string[] seedNames = [];
    /// <summary>
    /// Runs parallel to seedNames and to the seeds Run mutates: index current means the same file
    /// in all three.
    /// </summary>
    static byte[][] seedOriginals = [];
    static int current;

    /// <summary>
    /// Works on a private copy of the content folder, so the real files are never overwritten. The
    /// results go out through out parameters, which a C# lambda cannot capture, so the delegate
    /// uses the static fields that Run fills from them.
    /// </summary>
    static (Func<byte[], string>, byte[][]) ContentLoader(string work, out string[] names, out byte[][] originals)
    {
        var source = ContentLibrary.Locate() ?? throw new InvalidOperationException("no content folder found");
        var root = Path.Combine(work, "content");
        // Folders come first because File.Copy does not create them. Swapping the source prefix
        // for root keeps the layout, so scenes under the source becomes scenes under the copy.
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(source, root, StringComparison.Ordinal));
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(f, f.Replace(source, root, StringComparison.Ordinal));
        GameSetup.Install(root);
        // GetFiles promises no order. Sorting fixes which file each index means, which a
        // repeatable seed depends on.
        var files = Directory.GetFiles(Path.Combine(root, "scenes")).Concat(Directory.GetFiles(Path.Combine(root, "templates"))).Order(StringComparer.Ordinal).ToArray();
        names = files;
        originals = files.Select(File.ReadAllBytes).ToArray();
        return (input =>
        {
            var file = seedNames[current];
            File.WriteAllBytes(file, input);
            // The finally block puts the real file back even if the loader throws, so each input
            // is judged with one damaged file among intact ones.
            try
            {
                Log.ClearCaptured();
                // A new library for each input, so nothing loaded for the previous one is reused.
                var library = new ContentLibrary(root);
                var name = Path.GetFileName(file);
                List<ContentError> errors;
                if (name.EndsWith(ContentLibrary.SceneSuffix, StringComparison.Ordinal))
                    errors = library.CheckScene(name[..^ContentLibrary.SceneSuffix.Length]);
                else
                {
                    // Template reports problems through the log instead of a list, so Error
                    // entries captured since the clear are turned into content errors. A null
                    // template skips the limits check and is judged by those entries alone.
                    errors = [];
                    var template = library.Template(Path.GetFileNameWithoutExtension(name));
                    if (template != null) ContentLimits.Check("templates/" + name, [template], errors);
                    errors.AddRange(Log.Captured.Where(l => l.Level == LogLevel.Error).Select(l => new ContentError(name, "", "", l.Text)));
                }
                if (errors.Count == 0) return "checks clean";
                // Sorted by words in the messages, first match wins: a file with both a JSON error
                // and a number out of range is tallied as not readable JSON.
                return errors.Any(e => e.Message.Contains("JSON", StringComparison.Ordinal) || e.Message.Contains("cannot be read", StringComparison.Ordinal))
                    ? "rejected: not readable JSON"
                    : errors.Any(e => e.Message.Contains("world", StringComparison.Ordinal) || e.Message.Contains("beyond", StringComparison.Ordinal) || e.Message.Contains("outside", StringComparison.Ordinal) || e.Message.Contains("more than 0", StringComparison.Ordinal))
                        ? "rejected: a number past the run time's limits"
                        : "rejected: other content errors";
            }
            finally { File.WriteAllBytes(file, seedOriginals[current]); }
        }, originals);
    }

    // ---- recordings ----

    static long replayPeakBytes, replayPeakFile, lastUsed;
    /// <summary>
    /// Largest part of its own budget that any read used, as a fraction: 30 MB against a budget of
    /// 60 MB gives 0.5. It may belong to a different input than replayPeakBytes, since a small file
    /// can come closer to its smaller budget.
    /// </summary>
    static double replayPeakShare;

    static (Func<byte[], string>, byte[][]) ReplayLoader(string work)
    {
        // Must run before ContentDigest.OfCurrent below, which the hostile files carry in their
        // header.
        GameSetup.Install(FrameTimes.FindContent());
        var folder = Path.Combine("tests", "Splashdown.Game.Tests", "Replays");
        // Tries the path from the current directory first, then climbs from the program's own
        // folder until a parent contains it or the root is passed, so the command works from other
        // directories too.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && !Directory.Exists(folder); dir = dir.Parent)
            folder = Path.Combine(dir.FullName, "tests", "Splashdown.Game.Tests", "Replays");
        if (!Directory.Exists(folder)) throw new InvalidOperationException("the committed recordings were not found");
        var seeds = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal)
            .Select(f => ReplayFile.BodyOf(ReplayFile.Read(f))).ToArray();
        var path = Path.Combine(work, "input" + ReplayFile.Extension);
        // Writes the file, reads it through the real reader and compares the bytes allocated with
        // the budget. The counter covers only the calling thread and counts all allocation, not
        // just what stays alive, so the read must stay synchronous. The write comes before the
        // first sample to keep it out of the figure.
        string Measure(byte[] file)
        {
            File.WriteAllBytes(path, file);
            long before = GC.GetAllocatedBytesForCurrentThread();
            string outcome;
            try
            {
                ReplayFile.Read(path, Playback.Refusal);
                outcome = "read whole, ready to play";
            }
            catch (ReplayFormatException e)
            {
                var m = e.Message;
                // Tested from top to bottom, and the last case takes whatever is left, so a
                // refusal whose wording changes would be tallied as a damaged file.
                outcome = m.Contains("would take more than", StringComparison.Ordinal) ? "refused: over its memory budget"
                    : m.StartsWith("was recorded with", StringComparison.Ordinal) || m.StartsWith("records the scene", StringComparison.Ordinal) ? "refused: other content or scene"
                    : m.StartsWith("holds bad data", StringComparison.Ordinal) ? "refused: bad data in the body"
                    : "refused: a damaged file (preamble, blocks, packing)";
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The cast avoids integer division, which would turn every share below 1 into 0. The
            // budget follows the packed size on disk, not the unpacked body.
            double share = (double)used / ReplayFile.MemoryBudget(file.Length);
            if (used > replayPeakBytes) (replayPeakBytes, replayPeakFile) = (used, file.Length);
            replayPeakShare = Math.Max(replayPeakShare, share);
            lastUsed = used;
            // Going over budget replaces the outcome even when the reader refused the file, since
            // the memory was spent either way. Exactly 1 still passes.
            return share > 1 ? $"OVER budget: {used} bytes for a {file.Length}-byte file" : outcome;
        }

        // The shapes that once took gigabytes, read first and reported one by one.
        var content = Splashdown.Engine.Replay.ContentDigest.OfCurrent();
        // Starts a body with its header count of 2 and two key and value pairs holding the current
        // content digest and scene name, so the file is not refused as foreign before the reader
        // reaches what rest writes.
        byte[] Hostile(Action<ByteWriter> rest)
        {
            var w = new ByteWriter();
            w.VarInt(2);
            w.Text("content");
            w.Text(content);
            w.Text("scene");
            w.Text(Playback.SceneName);
            rest(w);
            return ReplayFile.Pack(w.Written);
        }
        // A header count followed by that many pairs. With 10,000 values of 6,000 characters that
        // is 60,000,000 characters, or 120 MB at two bytes each in .NET strings, from a file that
        // packs very small.
        static byte[] Headers(int count, int length)
        {
            var w = new ByteWriter();
            w.VarInt(count);
            for (int i = 0; i < count; i++)
            {
                w.Text("k" + i.ToString(CultureInfo.InvariantCulture));
                w.Text(new string('\0', length));
            }
            return ReplayFile.Pack(w.Written);
        }
        var claimed = Hostile(w => { w.VarInt(10); w.VarInt(20); w.Bytes(new byte[20]); w.VarInt(1); w.VarInt(10); w.VarInt(0); w.Text(""); });
        // Only the claimed size changes; the packed data stays tiny. The four bytes fill offsets
        // 14 to 17, inside the 18 that the checksum covers, so the checksum has to be computed and
        // stored after this step.
        BitConverter.GetBytes((uint)ReplayFile.MaxBodyBytes).CopyTo(claimed, 14);
        BitConverter.GetBytes(Crc32.Of(claimed.AsSpan(0, 18))).CopyTo(claimed, 18);
        (string, byte[])[] hostile =
        [
            ("24 million checkpoints over 48 MB of zeros", Hostile(w => { w.VarInt(1); w.VarInt(2); w.Bytes([0, 0]); w.VarInt(24_000_000); w.Bytes(new byte[48_000_000]); })),
            ("2,147,483,647 frames", Hostile(w => { w.VarInt(int.MaxValue); w.VarInt(2); w.Bytes([0, 0]); w.VarInt(1); w.VarInt(1); w.VarInt(0); w.Text(""); })),
            ("10,000 header values of 6 KB of zeros", Headers(10_000, 6000)),
            ("a body claiming 256 MB unpacked", claimed),
        ];
        // Interpolation evaluates from left to right, so Measure has already set lastUsed when it
        // is printed. Moving the allocated figure ahead of the result would show the previous
        // file's number.
        foreach (var (name, file) in hostile)
            Console.WriteLine($"hostile, {name} ({file.Length / 1024.0:0.0} KB): {Measure(file)}; allocated {lastUsed / 1048576.0:0.0} MB of its {ReplayFile.MemoryBudget(file.Length) / 1048576.0:0.0} MB budget");

        // The delegate gets no Random, so it seeds one from the body's length and middle byte: the
        // same bytes get the same further damage on any run.
        return (body =>
        {
            // The body as edited, packed whole; now and then a count made huge or the container itself damaged.
            var rng = new Random(body.Length * 31 + (body.Length > 0 ? body[body.Length / 2] : 0));
            if (body.Length > 8 && rng.Next(4) == 0)
            {
                // The highest start is Length - 6, so the five bytes written fit. A 9-byte body
                // gives 0 to 3, and the last write lands at 7 at most.
                int at = rng.Next(body.Length - 5);
                body[at] = 0xFF; body[at + 1] = 0xFF; body[at + 2] = 0xFF; body[at + 3] = 0xFF; body[at + 4] = 0x07;
            }
            // Packing after the edit gives a container that matches the changed body, so the
            // reader gets as far as the body. About one file in eight then has a single bit
            // flipped in the container itself.
            var file = ReplayFile.Pack(body);
            if (rng.Next(8) == 0) file[rng.Next(file.Length)] ^= (byte)(1 << rng.Next(8));
            return Measure(file);
        }, seeds);
    }

    // ---- mutations ----

    static readonly string[] Values =
    [
        "0", "-1", "1e9", "-1e9", "1e39", "2147483647", "2147483648", "-2147483649", "1.5", "5e-324", "null", "true",
        "\"\"", "\"x\"", "[]", "{}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]",
    ];

    /// <summary>
    /// Finds values by pattern, without parsing, so it also works on text that is no longer valid
    /// JSON. Property names match as strings too and can be swapped; a string containing a
    /// backslash does not match as a whole.
    /// </summary>
    [GeneratedRegex("-?[0-9]+(\\.[0-9]+)?([eE][-+]?[0-9]+)?|\"[^\"\\\\]*\"|true|false|null")]
    private static partial Regex Token();

    /// <summary>One to three edits of a real file: bytes flipped, set, cut, inserted, copied, or a JSON value swapped for an odd one.</summary>
    public static byte[] Mutate(byte[] original, Random rng)
    {
        var bytes = new List<byte>(original);
        int edits = 1 + rng.Next(3);
        // Stops once the data is empty, which a cut at position 0 causes, because the edits below
        // index into bytes.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = rng.Next(bytes.Count);
            // Draws of 6 and 7 both fall to default, so about a quarter of the edits swap a value.
            switch (rng.Next(8))
            {
                case 0: bytes[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: bytes[at] = (byte)rng.Next(256); break;
                case 2: bytes.RemoveRange(at, bytes.Count - at); break;
                case 3: bytes.Insert(at, (byte)rng.Next(256)); break;
                // Limited to what is left: at position 7 of 10 bytes, a wanted cut of 16 removes
                // 3.
                case 4: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + rng.Next(16))); break;
                case 5:
                    {
                        int len = Math.Min(bytes.Count - at, 1 + rng.Next(64));
                        // GetRange makes its copy before the insertion shifts anything, so the
                        // piece may land inside its own source.
                        bytes.InsertRange(rng.Next(bytes.Count), bytes.GetRange(at, len));
                        break;
                    }
                default:
                    {
                        // Structure-aware: most real damage and modding keeps the file JSON but changes a value.
                        var text = Encoding.UTF8.GetString([.. bytes]);
                        var tokens = Token().Matches(text);
                        // Leaves the switch with bytes untouched, as the decoded text is written
                        // back only after a swap. On binary data a swap changes more than the
                        // token, since decoding replaces invalid UTF-8.
                        if (tokens.Count == 0) break;
                        var t = tokens[rng.Next(tokens.Count)];
                        // In {"a":1} the token 1 has index 5 and length 1, so swapping in 1e39
                        // gives {"a":1e39}.
                        text = string.Concat(text.AsSpan(0, t.Index), Values[rng.Next(Values.Length)], text.AsSpan(t.Index + t.Length));
                        bytes = [.. Encoding.UTF8.GetBytes(text)];
                        break;
                    }
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Deletes only files directly in the folder; subfolders stay.
    /// </summary>
    static void Clear(string folder)
    {
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
    }

    /// <summary>
    /// Creates the output folder on first need, so a run without failures leaves none. Names look
    /// like save-lost-42.bin, and a later run that fails at the same index overwrites the file.
    /// </summary>
    static void Keep(string outDir, string target, string kind, int index, byte[] input)
    {
        Directory.CreateDirectory(outDir);
        File.WriteAllBytes(Path.Combine(outDir, $"{target}-{kind}-{index.ToString(CultureInfo.InvariantCulture)}.bin"), input);
    }

    /// <summary>
    /// Falls back when the option is missing, not a plain integer, too large for an int, or not
    /// above zero: --count 0 and --count 5e3 both give 10,000.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var text = OptionText(args, name);
        return text != null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// Returns the argument after the first match, or null when the name is absent or is the last
    /// argument.
    /// </summary>
    static string? OptionText(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }
}
