// The framework's state is process-wide (the running engine host, the persistent-data folder, the
// key-value store, the UI root), so the test classes of this project run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
