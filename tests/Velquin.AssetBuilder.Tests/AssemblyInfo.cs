// The table cipher keeps process-wide scratch buffers (one caller at a time), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
