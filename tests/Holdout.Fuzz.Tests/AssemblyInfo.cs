// The client keeps process-wide state (connection statics, the local player id): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
