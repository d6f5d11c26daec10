// The dispatcher, the facade, the platform registry and hosts are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
