// Game components publish static instances; tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
