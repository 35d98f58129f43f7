// The system's scene-wide services are process-wide singletons, so scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
