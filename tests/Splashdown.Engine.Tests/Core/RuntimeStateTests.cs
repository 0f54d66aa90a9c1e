// The run's state outside its scenes: records made once per state, a state made current only for the flow
// that asked (what lets tests run side by side), and the recorded records and random streams kept and put back as one.
using Splashdown.Engine.Core;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

/// <summary>
/// Exercises RuntimeState, which holds one record per type, and the RandomStreams and SeededRandom
/// that supply repeatable numbers. A state can be made current for one asynchronous flow, and it
/// can be captured into a string dictionary and restored from it. Capture takes in records that
/// implement IRecordedState together with the random streams; Restore answers null on success or a
/// refusal text. Import and Restore are expected to accept the whole input or leave the target as
/// it was.
/// </summary>
public sealed class RuntimeStateTests
{
    sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_record_is_made_once_per_state_and_a_reset_forgets_it()
    {
        var state = new RuntimeState();
        state.Get<Counter>().Value = 3;
        // Get creates the record on first request and hands back the same instance afterwards, so
        // callers may write to it directly.
        Assert.Same(state.Get<Counter>(), state.Get<Counter>());
        Assert.Equal(0, new RuntimeState().Get<Counter>().Value);
        state.Reset();
        Assert.Equal(0, state.Get<Counter>().Value);
    }

    [Fact]
    public async Task A_state_made_current_is_seen_by_its_own_flow_only()
    {
        var mine = new RuntimeState();
        var before = RuntimeState.Current;
        // Started before Use, so this task carries the earlier execution context. It is awaited
        // inside the using block to show that the change does not leak into a flow already under
        // way.
        var other = Task.Run(async () =>
        {
            await Task.Yield();
            return RuntimeState.Current;
        });
        using (RuntimeState.Use(mine))
        {
            Assert.Same(mine, RuntimeState.Current);
            Assert.Same(mine, await Task.Run(() => RuntimeState.Current)); // work it starts goes with it
            Assert.NotSame(mine, await other);
        }
        Assert.Same(before, RuntimeState.Current);
    }

    [Fact]
    public void Streams_start_from_the_root_and_their_name_whatever_order_they_appear_in()
    {
        var a = new RandomStreams();
        var b = new RandomStreams();
        int fromA = a.Get("slide").Next();
        b.Get("brains").Next();
        // b drew from "brains" first and still matches a, so a stream depends on the root and its
        // name, not on when it was first requested.
        Assert.Equal(fromA, b.Get("slide").Next());
        Assert.NotEqual(a.Get("brains").Next(), new RandomStreams().Get("slide").Next());
        a.Reset(5);
        Assert.NotEqual(fromA, a.Get("slide").Next());
    }

    [Fact]
    public void What_export_wrote_import_puts_back_for_every_stream_and_for_those_drawn_later()
    {
        var streams = new RandomStreams();
        streams.Reset(42);
        for (int i = 0; i < 3; i++) streams.Get("a").Next();
        // Puts "b" on a seed of its own, so the export must hold more than the root to bring it
        // back.
        streams.Reseed("b", 7);
        // Taken before the expected numbers are drawn: "a" is three draws in, "b" is reseeded, and
        // "later" does not exist yet and must follow from the root alone.
        var kept = streams.Export();
        int[] expected = [streams.Get("a").Next(), streams.Get("b").Next(100), streams.Get("later").Next()];

        var back = new RandomStreams();
        back.Get("a").Next(); // drawn before, in another order: none of it matters
        Assert.True(back.Import(kept));
        int[] again = [back.Get("a").Next(), back.Get("b").Next(100), back.Get("later").Next()];
        Assert.Equal(expected, again);
        Assert.Equal(42, back.Root);
    }

    [Theory]
    [InlineData("")]
    [InlineData("root")]
    [InlineData("root x")]
    [InlineData("seed 1")]
    [InlineData("root 1 a")]
    [InlineData("root 1 a zz")]
    public void Streams_that_do_not_read_are_refused_and_change_nothing(string text)
    {
        var streams = new RandomStreams();
        streams.Reset(9);
        // Moves the stream off its start, so a partial import that reset it would show in the
        // second export.
        streams.Get("a").Next();
        var before = streams.Export();
        Assert.False(streams.Import(text));
        Assert.Equal(before, streams.Export());
    }

    [Fact]
    public void A_seeded_source_stays_in_its_ranges()
    {
        var r = new SeededRandom(1);
        for (int i = 0; i < 2000; i++)
        {
            // Upper bounds are exclusive: Next(7) ends at 6 and Next(-3, 4) at 3. The empty ranges
            // after the loop return their lower bound.
            Assert.InRange(r.Next(7), 0, 6);
            Assert.InRange(r.Next(-3, 4), -3, 3);
            Assert.InRange(r.NextDouble(), 0, 0.9999999999);
            Assert.InRange(r.NextSingle(), 0f, 0.9999999f);
            Assert.InRange(r.NextInt64(10, 20), 10, 19);
        }
        Assert.Equal(0, r.Next(0));
        Assert.Equal(5, r.Next(5, 5));
    }

    public sealed class Kept : IRecordedState
    {
        public int Count;
        public string? Name;
    }

    sealed class NotKept
    {
        public int Count;
    }

    /// <summary>
    /// Builds the header key under which a record is stored. FullName joins a nested type to its
    /// outer type with a plus sign, so moving or renaming a recorded type changes its key.
    /// </summary>
    static string KeyOf<T>() => "state " + typeof(T).FullName;

    [Fact]
    public void A_capture_keeps_every_recorded_record_and_the_streams_and_a_restore_puts_them_back_as_one()
    {
        var state = new RuntimeState();
        state.Get<Kept>().Count = 4;
        state.Get<Kept>().Name = "level 3";
        state.Get<NotKept>().Count = 9;
        var header = new Dictionary<string, string>();
        state.Capture(header, root: 77);
        Assert.False(header.ContainsKey(KeyOf<NotKept>()));
        // Drawn after the capture, yet it must equal the restored state's first draw. So Capture
        // also puts the live streams on root 77, and the run being recorded and its replay go on
        // with the same numbers.
        int drawn = state.Random.Get("later").Next();

        var back = new RuntimeState();
        back.Get<Kept>().Count = 100; // whatever the playing process had is replaced
        back.Get<NotKept>().Count = 2;
        Assert.Null(back.Restore(header));
        Assert.Equal((4, "level 3"), (back.Get<Kept>().Count, back.Get<Kept>().Name));
        Assert.Equal(2, back.Get<NotKept>().Count); // not part of a recording
        Assert.Equal(77, back.Random.Root);
        Assert.Equal(drawn, back.Random.Get("later").Next());
    }

    [Fact]
    public void A_recorded_record_the_recording_lacks_starts_afresh_and_state_that_does_not_read_changes_nothing()
    {
        var header = new Dictionary<string, string>();
        new RuntimeState().Capture(header, root: 1);
        var back = new RuntimeState();
        back.Get<Kept>().Count = 5;
        Assert.Null(back.Restore(header));
        // The empty state never asked for Kept, so the header has no entry for it; restoring then
        // drops the old value 5 rather than keeping it.
        Assert.Equal(0, back.Get<Kept>().Count);

        back.Get<Kept>().Count = 6;
        // Most cases copy the valid header and spoil a single entry, so the refusal can be traced
        // to it. The text "null" is valid JSON but yields no record, and the empty header is
        // refused because the streams are required.
        var cases = new (Dictionary<string, string> Header, string Refusal)[]
        {
            (new(header) { [KeyOf<Kept>()] = "{ not json" }, "has " + typeof(Kept).FullName + " state that does not read"),
            (new(header) { [KeyOf<Kept>()] = "null" }, "has " + typeof(Kept).FullName + " state that does not read"),
            (new(header) { ["state Nowhere.Gone"] = "{}" }, "has state of a kind this build does not know: Nowhere.Gone"),
            // A type the process knows but that is no recorded state is never made from a file.
            (new(header) { ["state System.IO.FileInfo"] = "{}" }, "has state of a kind this build does not know: System.IO.FileInfo"),
            (new(header) { ["random"] = "root x" }, "has random streams that do not read"),
            (new(), "has random streams that do not read"),
        };
        foreach (var (h, refusal) in cases)
        {
            // Compares the beginning only, which lets a refusal add details. The count of 6 must
            // survive each attempt, so everything has to be checked before anything is replaced.
            Assert.StartsWith(refusal, back.Restore(h));
            Assert.Equal(6, back.Get<Kept>().Count); // left as it was
        }
    }
}
