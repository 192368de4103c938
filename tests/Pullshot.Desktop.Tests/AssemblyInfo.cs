// Real-window tests share one display server; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
