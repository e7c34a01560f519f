// Engine hosts are process-wide (one current host); tests that create them must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
