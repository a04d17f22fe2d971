// The engine is a process-wide singleton (one frame loop, one scene set, one Lua bridge): tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
