// The Lua run time keeps process-wide state (the file-utility instance, the delegate factory,
// the single-state fast path); tests that create states run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
