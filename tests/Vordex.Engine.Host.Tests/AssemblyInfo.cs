// The engine keeps one main thread, one clock and one scene set per process: tests share them, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
