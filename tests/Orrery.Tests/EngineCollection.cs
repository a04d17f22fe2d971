// The engine is a process-wide singleton (one frame loop, one scene set): tests that run frames share it,
// so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
