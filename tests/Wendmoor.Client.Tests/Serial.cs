// The framework's state is process-wide (the running engine host, the persistent-data folder, the
// key-value store, the UI root, the resource manager), so every test class of this project belongs
// to one collection, whose tests run one after another; a test world resets that state when it
// goes. The only tests that run beside them are those of the collections in Collections.cs, which
// touch none of it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
