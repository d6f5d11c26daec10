// The game's services, the generated-art caches and the headless runtime are process-wide,
// so this assembly's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
