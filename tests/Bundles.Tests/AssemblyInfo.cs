// The engine runs one frame loop per process, like a real game; tests share it and must not run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// A test fails when it logs an error or exception it does not declare with LoggedErrors.Expect.
[assembly: TestFramework("Stormdrop.Testing.StrictTestFramework", "Stormdrop.Testing")]
