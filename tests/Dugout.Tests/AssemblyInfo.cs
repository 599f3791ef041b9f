// The session object and the sign-in listener are process-wide statics, as the app has them;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
