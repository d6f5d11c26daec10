// Hosts, the log capture and resource caches are process-wide: engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
