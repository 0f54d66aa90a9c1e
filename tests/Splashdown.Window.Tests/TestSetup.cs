// The game keeps process-wide state (clock, game state, save record), so tests in this assembly run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
