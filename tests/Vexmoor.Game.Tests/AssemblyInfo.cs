// The scene-service registries are process-wide by design: game tests build their scenes one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
