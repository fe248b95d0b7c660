global using Xunit;

// Runtime.Current is one per process: tests that make runtimes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
