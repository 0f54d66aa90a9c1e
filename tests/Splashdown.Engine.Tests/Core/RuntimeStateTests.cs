// The run's state outside its scenes: records made once per state, a state made current only for the flow
// that asked (what lets tests run side by side), and the random streams kept and put back as one.
using Splashdown.Engine.Core;
using Xunit;

namespace Splashdown.Engine.Tests.Core;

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
        streams.Reseed("b", 7);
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
            Assert.InRange(r.Next(7), 0, 6);
            Assert.InRange(r.Next(-3, 4), -3, 3);
            Assert.InRange(r.NextDouble(), 0, 0.9999999999);
            Assert.InRange(r.NextSingle(), 0f, 0.9999999f);
            Assert.InRange(r.NextInt64(10, 20), 10, 19);
        }
        Assert.Equal(0, r.Next(0));
        Assert.Equal(5, r.Next(5, 5));
    }
}
