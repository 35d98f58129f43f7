// The window tests share the machine's CPU with the software GL rasteriser; one at a time keeps them quick.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
