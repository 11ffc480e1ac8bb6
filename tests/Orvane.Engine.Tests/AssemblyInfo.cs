// The engine keeps one current world per process, so tests that step it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
