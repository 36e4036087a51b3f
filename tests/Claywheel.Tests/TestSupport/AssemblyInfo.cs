// The engine keeps frame time, input, the log and the settings store in statics, as the game expects;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
